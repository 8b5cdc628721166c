using Kelo.Framework.Components;

namespace Kelo.Framework.Entities;

/// <summary>
/// The entity manager: entity groups, show, hide, attach and detach, instance pools.
/// </summary>
/// <remarks>
/// Not built yet: the component exists so the boot scene and the game's registry hold it; it has no members and
/// does no work until its manager is written. Its place in the frame is fixed in <see cref="FrameworkUpdateOrder"/>.
/// </remarks>
public sealed class EntityComponent : FrameworkComponent
{
}
