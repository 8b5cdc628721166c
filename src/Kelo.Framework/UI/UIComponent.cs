using Kelo.Framework.Components;

namespace Kelo.Framework.UI;

/// <summary>
/// The UI manager: UI groups, forms with serial ids, the form instance pool and the form hooks. Its scene object is the parent of the boot screens.
/// </summary>
/// <remarks>
/// Not built yet: the component exists so the boot scene and the game's registry hold it; it has no members and
/// does no work until its manager is written. Its place in the frame is fixed in <see cref="FrameworkUpdateOrder"/>.
/// </remarks>
public sealed class UIComponent : FrameworkComponent
{
}
