namespace Kelo;

/// <summary>How the host hands back what a chunk returned.</summary>
internal static class LuaResults
{
    /// <summary>Null for no result list, the value itself for exactly one, otherwise the whole list.</summary>
    public static object? Shape(object?[]? results) => results switch
    {
        null => null,
        [var single] => single,
        _ => results,
    };
}
