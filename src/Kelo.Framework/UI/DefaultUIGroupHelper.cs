using Kelo.Engine.UI;

namespace Kelo.Framework.UI;

/// <summary>
/// The group helper used when the program sets no other: the group object gets its own canvas that sorts on its own
/// at depth × <see cref="DepthFactor"/>, so every form of a deeper group draws above those of a shallower one.
/// </summary>
public sealed class DefaultUIGroupHelper : UIGroupHelperBase
{
    public const int DepthFactor = 10000;

    private Canvas? _canvas;

    public int Depth { get; private set; }

    public override void SetDepth(int depth)
    {
        Depth = depth;
        _canvas ??= GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        _canvas.OverrideSorting = true;
        _canvas.SortingOrder = depth * DepthFactor;
    }
}
