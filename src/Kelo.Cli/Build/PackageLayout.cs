namespace Kelo.Cli.Build;

/// <summary>
/// Where things go inside a package (the streaming assets directory), matching where the host looks:
/// module a.b.c is Lua/a/b/c.dat; the compiled schema of Proto/x.proto is Lua/proto/x.pb; an asset
/// Assets/p is the file Assets/p, listed in ResourceList.json.
/// </summary>
public static class PackageLayout
{
    /// <summary>The script folder (the host's <c>Game.LuaPath</c>).</summary>
    public const string ScriptFolder = "Lua";

    /// <summary>The packaged script extension (the host's <c>Game.ABExt</c>).</summary>
    public const string ScriptExtension = ".dat";

    /// <summary>The schema folder below <see cref="ScriptFolder"/>.</summary>
    public const string SchemaFolder = "proto";

    public const string SchemaExtension = ".pb";

    /// <summary>The packaged resource list's file name (what the resource manager reads by default).</summary>
    public const string ResourceListFileName = "ResourceList.json";

    /// <summary>The asset folder, also the first step of every asset name.</summary>
    public const string AssetFolder = "Assets";

    /// <summary>"Lua/a/b/c.dat" for the script a/b/c.lua (slash form, relative to the script folder).</summary>
    public static string ScriptFile(string relativeScript) =>
        ScriptFolder + "/" + Path.ChangeExtension(relativeScript, null).Replace('\\', '/') + ScriptExtension;

    /// <summary>"Lua/proto/x.pb" for the schema x.proto (slash form, relative to the schema folder).</summary>
    public static string SchemaFile(string relativeSchema) =>
        ScriptFolder + "/" + SchemaFolder + "/" + Path.ChangeExtension(relativeSchema, null).Replace('\\', '/') + SchemaExtension;
}
