using Kelo.Framework.Components;

namespace Kelo.Framework.Networking;

/// <summary>
/// The network manager: channels, their send and receive queues, heartbeats and channel events.
/// </summary>
/// <remarks>
/// Not built yet: the component exists so the boot scene and the game's registry hold it; it has no members and
/// does no work until its manager is written. Its place in the frame is fixed in <see cref="FrameworkUpdateOrder"/>.
/// </remarks>
public sealed class NetworkComponent : FrameworkComponent
{
}
