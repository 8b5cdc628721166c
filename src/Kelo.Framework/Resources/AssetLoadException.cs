namespace Kelo.Framework.Resources;

/// <summary>A load that failed for a reason the failure callback reports (internal to the resource manager).</summary>
internal sealed class AssetLoadException(LoadResourceStatus status, string message, Exception? inner = null) : Exception(message, inner)
{
    public LoadResourceStatus Status { get; } = status;
}
