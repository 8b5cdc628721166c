namespace Kelo.Framework.Resources;

/// <summary>An asset has loaded; <paramref name="duration"/> is the seconds from the request to this call.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);
