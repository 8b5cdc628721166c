namespace Kelo.Engine.Prefabs;

/// <summary>
/// Turns an asset name written in a prefab ("Assets/BundleResources/UI/Common/bg.png") into the asset, while the
/// prefab is read. The resource manager passes its own, so prefab assets come from the same folders and
/// packages as every other asset.
/// </summary>
public interface IPrefabAssetResolver
{
    /// <summary>
    /// The asset named <paramref name="assetName"/> for a member of type <paramref name="assetType"/>. A texture may
    /// be answered for a sprite (the prefab makes a sprite covering it). Throws when the asset can not be had; the
    /// message says why.
    /// </summary>
    object ResolveAsset(string assetName, Type assetType);
}
