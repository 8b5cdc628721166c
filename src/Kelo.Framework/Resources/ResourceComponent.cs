using Kelo.Framework.Components;

namespace Kelo.Framework.Resources;

/// <summary>
/// The resource manager: resource modes, variants, the version list, resource update and asset loading.
/// </summary>
/// <remarks>
/// Not built yet: the component exists so the boot scene and the game's registry hold it; it has no members and
/// does no work until its manager is written. Its place in the frame is fixed in <see cref="FrameworkUpdateOrder"/>.
/// </remarks>
public sealed class ResourceComponent : FrameworkComponent
{
}
