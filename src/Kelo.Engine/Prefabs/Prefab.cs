using System.Collections;
using System.Reflection;
using System.Text.Json;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Prefabs;

/// <summary>
/// A prefab: a description of an object tree read from JSON (see docs/resources.md for the file format) that
/// builds new objects in a world. Reading checks everything once (component types, members, values, assets);
/// <see cref="Instantiate"/> then builds the tree directly from the description, so a prefab keeps no template
/// objects in any world.
/// </summary>
/// <remarks>
/// Order of <see cref="Instantiate"/>:
/// 1. the root object is made inactive, then every object of the tree is made below it with its name, layer,
///    transform values and components, and each component's constant values are set;
/// 2. references ({"ref": "Panel/Title"}) are resolved against the new tree and set;
/// 3. the root is placed under the given parent;
/// 4. the root takes its "active" flag: only now do the components awaken, with every value in place.
/// </remarks>
public sealed class Prefab
{
    private Prefab(string name, PrefabNode root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The prefab's name (its asset name, or the name given to <see cref="Parse"/>).</summary>
    public string Name { get; }

    public PrefabNode Root { get; }

    /// <summary>
    /// Reads prefab JSON. Asset names in it are resolved through <paramref name="resolver"/>; without one, a prefab
    /// that names an asset is refused. Throws <see cref="PrefabException"/> with the object path and the reason.
    /// </summary>
    public static Prefab Parse(string json, string name, IPrefabAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PrefabException($"prefab '{name}' is not valid JSON: {e.Message}", e);
        }

        using (doc)
        {
            return new Prefab(name, new PrefabReader(name, resolver).ReadNode(doc.RootElement, ""));
        }
    }

    /// <summary>Builds a new copy of the tree in <paramref name="world"/>, under <paramref name="parent"/> when given (see the order in the remarks).</summary>
    public GameObject Instantiate(World world, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var pending = new List<(Component Target, PrefabMemberValue Value)>();
        GameObject? root = null;
        try
        {
            root = Build(Root, world, null, pending);
            foreach ((Component target, PrefabMemberValue value) in pending)
                SetMember(target, value, ResolveReferences(root, value));
            if (parent is not null)
                root.Transform.SetParent(parent, false);
        }
        catch
        {
            // A tree that could not be finished never awoke (its root is inactive); it goes at the end of the frame.
            if (root is not null)
                EngineObject.Destroy(root);
            throw;
        }

        root.SetActive(Root.Active);
        return root;
    }

    private GameObject Build(PrefabNode node, World world, Transform? parent, List<(Component, PrefabMemberValue)> pending)
    {
        GameObject go = node.Rect is null ? new GameObject(node.Name, world) : new GameObject(node.Name, world, typeof(RectTransform));
        if (parent is null)
            go.SetActive(false);
        else
            go.Transform.SetParent(parent, false);
        go.Layer = node.Layer;
        go.IsStatic = node.IsStatic;
        Transform t = go.Transform;
        if (node.Rect is { } r && t is RectTransform rt)
        {
            rt.AnchorMin = r.AnchorMin;
            rt.AnchorMax = r.AnchorMax;
            rt.Pivot = r.Pivot;
            rt.AnchoredPosition = r.AnchoredPosition;
            rt.SizeDelta = r.SizeDelta;
        }
        else
        {
            t.LocalPosition = node.LocalPosition;
        }

        t.LocalEulerAngles = node.LocalEulerAngles;
        t.LocalScale = node.LocalScale;
        foreach (PrefabComponent c in node.Components)
        {
            Component component = go.AddComponent(c.Type);
            foreach (PrefabMemberValue v in c.Values)
            {
                if (v.References is null)
                    SetMember(component, v, v.Constant);
                else
                    pending.Add((component, v));
            }
        }

        foreach (PrefabNode child in node.Children)
            Build(child, world, t, pending);
        if (parent is not null)
            go.SetActive(node.Active);
        return go;
    }

    private object? ResolveReferences(GameObject root, PrefabMemberValue value)
    {
        object?[] found = value.References!.Select(r => ResolveReference(root, r)).ToArray();
        if (!value.IsArray)
            return found.Length == 0 ? null : found[0];
        Type element = PrefabReader.ElementType(value.MemberType)!;
        if (value.MemberType.IsArray)
        {
            var array = Array.CreateInstance(element, found.Length);
            for (int i = 0; i < found.Length; i++)
                array.SetValue(found[i], i);
            return array;
        }

        var list = (IList)Activator.CreateInstance(value.MemberType)!;
        foreach (object? item in found)
            list.Add(item);
        return list;
    }

    private object ResolveReference(GameObject root, PrefabReference r)
    {
        Transform target = root.Transform.Find(r.Path)
            ?? throw new PrefabException($"prefab '{Name}': the reference '{r.Path}' names no object of the prefab");
        if (r.TargetType == typeof(GameObject))
            return target.GameObject;
        if (r.ComponentName is null || r.ComponentName is "Transform" or "RectTransform")
        {
            return r.TargetType.IsInstanceOfType(target)
                ? target
                : throw new PrefabException($"prefab '{Name}': '{r.Path}' has no {r.TargetType.Name}");
        }

        Component? component = target.GameObject.GetComponent(r.ComponentName);
        return component is not null && r.TargetType.IsInstanceOfType(component)
            ? component
            : throw new PrefabException($"prefab '{Name}': '{r.Path}' has no component '{r.ComponentName}' that fits a {r.TargetType.Name}");
    }

    private void SetMember(Component target, PrefabMemberValue v, object? value)
    {
        try
        {
            if (v.Member is PropertyInfo p)
                p.SetValue(target, value);
            else
                ((FieldInfo)v.Member).SetValue(target, value);
        }
        catch (TargetInvocationException e)
        {
            throw new PrefabException($"prefab '{Name}': setting {target.GetType().Name}.{v.Member.Name} on '{target.GameObject.Name}' failed: {e.InnerException?.Message}", e.InnerException ?? e);
        }
    }


    public override string ToString() => Name;
}
