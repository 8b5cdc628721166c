using System.Reflection;

namespace Kelo.Engine.Prefabs;

/// <summary>A component of a prefab object: its registered type and the member values the file sets.</summary>
public sealed class PrefabComponent
{
    internal PrefabComponent(Type type)
    {
        Type = type;
    }

    public Type Type { get; }

    internal List<PrefabMemberValue> Values { get; } = [];

    /// <summary>Names of the members the file sets, in file order.</summary>
    public IEnumerable<string> MemberNames => Values.Select(v => v.Member.Name);
}

/// <summary>A value for one member: a constant (numbers, strings, assets...) or references into the same prefab.</summary>
internal sealed class PrefabMemberValue(MemberInfo member, Type memberType, object? constant, PrefabReference[]? references, bool isArray)
{
    public MemberInfo Member { get; } = member;
    public Type MemberType { get; } = memberType;
    public object? Constant { get; } = constant;

    /// <summary>References to resolve per instance; null for a constant.</summary>
    public PrefabReference[]? References { get; } = references;

    /// <summary>The references fill an array or list rather than a single member.</summary>
    public bool IsArray { get; } = isArray;
}

/// <summary>A reference by slash path from the prefab's root ("" is the root), optionally to one of its components.</summary>
internal sealed record PrefabReference(string Path, string? ComponentName, Type TargetType);
