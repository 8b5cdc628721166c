using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// The build information shipped with the package: one JSON object whose members are named exactly as these
/// properties. Members missing from the text leave their property unset (null or 0).
/// </summary>
[LuaExport]
public sealed class BuildInfo
{
    /// <summary>Version of the build, for the scripts.</summary>
    public string GameVersion { get; set; } = null!;

    /// <summary>Internal build number, for the scripts.</summary>
    public int InternalGameVersion { get; set; }

    /// <summary>Default base URL of the version-check service.</summary>
    public string CheckVersionUrl { get; set; } = null!;

    /// <summary>Preferred base URL, set by the server ping when it found one.</summary>
    public string BestCheckVersionUrl { get; set; } = null!;
}
