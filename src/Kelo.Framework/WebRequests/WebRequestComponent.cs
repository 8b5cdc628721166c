using Kelo.Framework.Components;

namespace Kelo.Framework.WebRequests;

/// <summary>
/// The web request manager: form posts whose success and failure arrive as events.
/// </summary>
/// <remarks>
/// Not built yet: the component exists so the boot scene and the game's registry hold it; it has no members and
/// does no work until its manager is written. Its place in the frame is fixed in <see cref="FrameworkUpdateOrder"/>.
/// </remarks>
public sealed class WebRequestComponent : FrameworkComponent
{
}
