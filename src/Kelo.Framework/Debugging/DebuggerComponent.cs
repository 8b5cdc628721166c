using Kelo.Framework.Components;

namespace Kelo.Framework.Debugging;

/// <summary>
/// The in-window debugger (log, frame time, script memory).
/// </summary>
/// <remarks>
/// Not built yet: the component exists so the boot scene and the game's registry hold it; it has no members and
/// does no work until its manager is written. Its place in the frame is fixed in <see cref="FrameworkUpdateOrder"/>.
/// </remarks>
public sealed class DebuggerComponent : FrameworkComponent
{
}
