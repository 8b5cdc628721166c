namespace Kelo.Lua.Interop;

/// <summary>Type names as scripts see them: the dotted path of the type table ("Kelo.CEntity.Config").</summary>
internal static class TypeNames
{
    public static string Of(Type type)
    {
        if (type.IsNested && type.DeclaringType != null) return Of(type.DeclaringType) + "." + Strip(type.Name);
        return string.IsNullOrEmpty(type.Namespace) ? Strip(type.Name) : type.Namespace + "." + Strip(type.Name);
    }

    /// <summary>A type as error messages show it: "System.String[]", "System.Collections.Generic.List&lt;System.String&gt;".</summary>
    public static string Display(Type type)
    {
        if (type.IsArray) return Display(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        if (!type.IsGenericType || type.IsGenericTypeDefinition) return Of(type);
        return Of(type) + "<" + string.Join(", ", type.GetGenericArguments().Select(Display)) + ">";
    }

    private static string Strip(string name)
    {
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }
}
