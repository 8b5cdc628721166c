namespace Kelo.Framework.Resources;

/// <summary>An asset could not be loaded: why (<paramref name="status"/>) and a message for the log.</summary>
public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);
