using Kelo.Engine.Scene;

namespace Kelo.Framework.UI;

/// <summary>
/// The component the UI manager puts on the root object of every UI group (the type set in
/// <see cref="UIComponent.UIGroupHelperType"/>). It turns the group's depth into drawing order.
/// </summary>
public abstract class UIGroupHelperBase : Component
{
    /// <summary>Called when the group is made and whenever its depth changes.</summary>
    public abstract void SetDepth(int depth);
}
