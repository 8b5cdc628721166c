using System.Numerics;
using Kelo.Engine.Scene;
using Kelo.Engine.UI;
using Kelo.Framework.Components;
using Kelo.Framework.UI;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// The helper on the root object of every UI group: the group gets its own canvas, fills the screen and sorts at
/// its depth × <see cref="DepthFactor"/>, so every form of a higher group draws above every form of a lower one.
/// A form at depth D in a group of depth G draws at G × 10000 + D × 100 + its original depth.
/// </summary>
[LuaExport]
public sealed class LuaGuiGroupHelper : UIGroupHelperBase
{
    /// <summary>Sorting-order step between two UI groups.</summary>
    public const int DepthFactor = 10000;

    private int m_Depth;
    private Canvas? m_CachedCanvas;

    /// <summary>The group depth last set.</summary>
    public int Depth => m_Depth;

    public override void SetDepth(int depth)
    {
        m_Depth = depth;
        var canvas = CachedCanvas();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = depth * DepthFactor;
    }

    protected override void Awake()
    {
        base.Awake();
        CachedCanvas();
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, position.Y, 0f);
    }

    protected override void Start()
    {
        base.Start();
        var canvas = CachedCanvas();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = m_Depth * DepthFactor;
        // Groups draw in the UI camera's pass like the boot screens, so one sorting order decides what is on
        // top: the boot dialog (32000) shows above the forms of the lower groups, not under every form.
        if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay &&
            ComponentDirectory.Of(World).GetComponent<GameDataComponent>()?.UICamera is { } uiCamera)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = uiCamera;
        }
        if (Transform is RectTransform rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
        }
    }

    private Canvas CachedCanvas() => m_CachedCanvas ??= GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
}
