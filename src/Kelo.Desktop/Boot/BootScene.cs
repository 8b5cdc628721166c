using Kelo.Engine.Scene;
using Kelo.Framework.Procedures;
using GameBootScene = Kelo.HostBootScene;

namespace Kelo.Desktop.Boot;

/// <summary>
/// The desktop program's side of the boot scene: finding the game folder, and building the host's boot scene
/// (<see cref="GameBootScene"/>) from the command line's choices.
/// </summary>
public static class BootScene
{
    /// <summary>Name of the root object of the boot scene.</summary>
    public const string RootName = GameBootScene.RootName;

    /// <summary>Name of the UI manager's object under the root.</summary>
    public const string UIName = GameBootScene.UIName;

    /// <summary>The name of the sample game's folder at the top of the repository.</summary>
    public const string GameFolderName = "game";

    /// <summary>Builds the boot scene with the boot chain of the options.</summary>
    public static GameObject Build(World world, BootOptions options) => GameBootScene.Build(world, options);

    /// <summary>
    /// Builds the boot scene without game content: the framework's managers, the game's components and
    /// <see cref="Game"/>, with <paramref name="procedures"/> entered at <paramref name="entranceProcedure"/> when
    /// one is given (tests of the scene itself).
    /// </summary>
    public static GameObject Build(World world, string? persistentDataPath = null, Type? entranceProcedure = null,
        params ProcedureState[] procedures)
    {
        var root = GameBootScene.Build(world, new BootOptions { PersistentDataPath = persistentDataPath, WithProcedures = false });
        if (entranceProcedure is not null)
        {
            root.GetComponent<ProcedureComponent>()!.SetProcedures(entranceProcedure, procedures);
        }

        return root;
    }

    /// <summary>
    /// The game folder: <paramref name="explicitFolder"/> when given (it must exist), else the first "game" folder
    /// holding Assets/ found walking up from each of <paramref name="startFolders"/> in turn; null when there is none.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The explicit folder does not exist.</exception>
    public static string? FindGameFolder(string? explicitFolder, params string[] startFolders)
    {
        if (explicitFolder is not null)
        {
            var full = Path.GetFullPath(explicitFolder);
            return Directory.Exists(full) ? full : throw new DirectoryNotFoundException($"The game folder '{full}' does not exist.");
        }

        foreach (var start in startFolders)
        {
            for (var folder = new DirectoryInfo(Path.GetFullPath(start)); folder is not null; folder = folder.Parent)
            {
                var candidate = Path.Combine(folder.FullName, GameFolderName);
                if (Directory.Exists(Path.Combine(candidate, "Assets"))) return candidate;
                if (folder.Name == GameFolderName && Directory.Exists(Path.Combine(folder.FullName, "Assets"))) return folder.FullName;
            }
        }

        return null;
    }
}
