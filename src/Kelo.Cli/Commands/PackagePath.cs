namespace Kelo.Cli.Commands;

/// <summary>
/// Where <c>require</c> looks for Lua files: the script's folder first ("dir/?.lua" and
/// "dir/?/init.lua"), then each -I folder in order, then the state's default <c>package.path</c>.
/// <c>package.cpath</c> stays as it is.
/// </summary>
internal static class PackagePath
{
    /// <summary>Sets <c>package.path</c>; returns an error message for a folder that cannot go into it.</summary>
    public static string? Set(KeraLua.Lua lua, string? scriptFolder, IEnumerable<string> includeFolders)
    {
        var folders = new List<string>();
        if (scriptFolder is not null) folders.Add(scriptFolder);
        folders.AddRange(includeFolders.Select(Path.GetFullPath));

        var templates = new List<string>();
        foreach (string folder in folders)
        {
            // ';' separates templates and '?' stands for the module name: a folder holding either
            // would make require look in the wrong place.
            if (folder.IndexOfAny([';', '?']) >= 0)
                return $"cannot search modules in '{folder}': the folder name contains ';' or '?'";
            templates.Add(Path.Join(folder, "?.lua"));
            templates.Add(Path.Join(folder, "?", "init.lua"));
        }

        int top = lua.GetTop();
        lua.GetGlobal("package");
        lua.GetField(-1, "path");
        string defaults = lua.ToString(-1);
        lua.Pop(1);
        templates.Add(defaults);
        lua.PushString(string.Join(';', templates));
        lua.SetField(-2, "path");
        lua.SetTop(top);
        return null;
    }
}
