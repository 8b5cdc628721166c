namespace Kelo.Lua.Interop;

/// <summary>Type names as scripts see them: the dotted path of the type table ("Kelo.CEntity.Config").</summary>
internal static class TypeNames
{
    public static string Of(Type type)
    {
        if (type.IsNested && type.DeclaringType != null) return Of(type.DeclaringType) + "." + Strip(type.Name);
        return string.IsNullOrEmpty(type.Namespace) ? Strip(type.Name) : type.Namespace + "." + Strip(type.Name);
    }

    private static string Strip(string name)
    {
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }
}
