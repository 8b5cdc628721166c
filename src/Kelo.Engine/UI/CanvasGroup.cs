using Kelo.Engine.Scene;

namespace Kelo.Engine.UI;

/// <summary>
/// Fades and locks a subtree of UI: its <see cref="Alpha"/> multiplies the alpha of every graphic below
/// it, down the hierarchy through nested groups (unless a group ignores its parents); with
/// <see cref="BlocksRaycasts"/> off the subtree cannot be hit; with <see cref="Interactable"/> off its
/// buttons and sliders ignore the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 (invisible) to 1; values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Start a new chain: groups above this one do not change its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha the subtree of <paramref name="obj"/> is drawn with: the product of the enabled groups from it up.</summary>
    public static float AlphaOf(GameObject obj)
    {
        float alpha = 1f;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                alpha *= g._alpha;
                if (g.IgnoreParentGroups)
                    break;
            }
        }

        return alpha;
    }
}
