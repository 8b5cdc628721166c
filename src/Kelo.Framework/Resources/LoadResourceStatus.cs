namespace Kelo.Framework.Resources;

/// <summary>The outcome of an asset load, as the failure callback reports it.</summary>
public enum LoadResourceStatus
{
    Success = 0,

    /// <summary>No asset of that name: no file in editor mode, no entry in the packaged resource list.</summary>
    NotExist = 1,

    /// <summary>The resources are not initialised yet (package mode before <see cref="ResourceComponent.InitResources(System.Action)"/> completed).</summary>
    NotReady = 2,

    /// <summary>An asset the requested one refers to (a prefab's sprite or font) could not be loaded.</summary>
    DependencyAsset = 3,

    /// <summary>The asset is not of the requested type.</summary>
    TypeError = 4,

    /// <summary>The file exists but could not be read or decoded, or does not match its listed length and hash.</summary>
    AssetError = 5,
}
