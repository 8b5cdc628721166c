namespace Kelo.Framework.Resources;

/// <summary>The pair of callbacks of an asset load; made once and reused for every load of the same kind.</summary>
public sealed class LoadAssetCallbacks
{
    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback = null)
    {
        LoadAssetSuccessCallback = loadAssetSuccessCallback ?? throw new ArgumentNullException(nameof(loadAssetSuccessCallback));
        LoadAssetFailureCallback = loadAssetFailureCallback;
    }

    public LoadAssetSuccessCallback LoadAssetSuccessCallback { get; }

    /// <summary>Called on failure; when null, a failure is logged as a warning instead.</summary>
    public LoadAssetFailureCallback? LoadAssetFailureCallback { get; }
}
