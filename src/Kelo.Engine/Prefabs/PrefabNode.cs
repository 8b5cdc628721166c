using System.Numerics;

namespace Kelo.Engine.Prefabs;

/// <summary>One object of a prefab's tree, as read from its file (values already converted, assets resolved).</summary>
public sealed class PrefabNode
{
    internal PrefabNode(string name)
    {
        Name = name;
    }

    public string Name { get; }
    public int Layer { get; internal set; }
    public bool Active { get; internal set; } = true;
    public bool IsStatic { get; internal set; }

    /// <summary>The rect transform values, or null for a plain transform.</summary>
    public PrefabRect? Rect { get; internal set; }

    public Vector3 LocalPosition { get; internal set; }
    public Vector3 LocalEulerAngles { get; internal set; }
    public Vector3 LocalScale { get; internal set; } = Vector3.One;

    public IReadOnlyList<PrefabComponent> Components => ComponentList;
    public IReadOnlyList<PrefabNode> Children => ChildList;

    internal List<PrefabComponent> ComponentList { get; } = [];
    internal List<PrefabNode> ChildList { get; } = [];
}

/// <summary>The rect transform values of a prefab object.</summary>
public sealed record PrefabRect(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta);
