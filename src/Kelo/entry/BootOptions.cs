using Kelo.Engine.Backends;
using Kelo.Framework.Localization;
using Kelo.Framework.Resources;

namespace Kelo;

/// <summary>What the boot scene is built from: the game folder, the data directory and the resource mode.</summary>
public sealed record BootOptions
{
    /// <summary>
    /// The game's folder (holding Assets/ and Product/); the boot data and templates are read from its Assets/Boot
    /// folder. Null builds the scene without them (the boot then logs the missing data and goes on).
    /// </summary>
    public string? GameFolder { get; init; }

    /// <summary>Where the setting store lives; the engine's persistent data directory when null.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Assets and plain scripts straight from the game folder (true), or from the package (false).</summary>
    public bool EditorResourceMode { get; init; } = true;

    /// <summary>The resource manager's mode outside editor resource mode.</summary>
    public ResourceMode ResourceMode { get; init; } = ResourceMode.Package;

    /// <summary>The language forced for this run in editor resource mode; Unspecified keeps the stored one.</summary>
    public Language EditorLanguage { get; init; } = Language.Unspecified;

    /// <summary>Give the procedure component the boot chain, entered at <see cref="ProcedureLaunch"/>.</summary>
    public bool WithProcedures { get; init; } = true;

    /// <summary>Loads the textures the boot templates name and the resource manager's images; null when headless tests need none.</summary>
    public IRenderer? Renderer { get; init; }

    /// <summary>Loads the resource manager's sound clips; null when none are played.</summary>
    public IAudioDevice? AudioDevice { get; init; }

    /// <summary>Assets/ below <see cref="GameFolder"/>, or null.</summary>
    public string? AssetsFolder => GameFolder is null ? null : Path.Combine(GameFolder, "Assets");
}
