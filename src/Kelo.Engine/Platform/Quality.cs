using Kelo.Engine.Diagnostics;

namespace Kelo.Engine.Platform;

/// <summary>
/// The quality levels 0 to 5 (Fastest, Fast, Simple, Good, Beautiful, Fantastic) and the current one.
/// Renderers read <see cref="CurrentLevel"/> or listen to <see cref="LevelChanged"/>.
/// </summary>
public static class Quality
{
    private static readonly string[] s_names = { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };
    private static int s_level = s_names.Length - 1;

    /// <summary>Raised after the level changed: the new level and whether expensive changes apply at once.</summary>
    public static event Action<int, bool>? LevelChanged;

    /// <summary>The level names, index = level.</summary>
    public static IReadOnlyList<string> Names => s_names;

    public static int LevelCount => s_names.Length;

    /// <summary>The current level, 0 to 5 (default 5, Fantastic).</summary>
    public static int CurrentLevel => s_level;

    /// <summary>The name of the current level.</summary>
    public static string CurrentName => s_names[s_level];

    /// <summary>
    /// Switches to <paramref name="level"/>. A level outside 0..5 (a stale stored setting, say) is clamped
    /// into range with a warning rather than failing the boot. <paramref name="applyExpensiveChanges"/> is
    /// passed on to listeners (anti-aliasing and the like may wait for a restart when false).
    /// </summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(level, 0, s_names.Length - 1);
        if (clamped != level)
        {
            EngineLog.Warning("Quality level {0} is out of range 0..{1}; using {2}.", level, s_names.Length - 1, clamped);
        }

        bool changed = clamped != s_level;
        s_level = clamped;
        if (changed)
        {
            LevelChanged?.Invoke(clamped, applyExpensiveChanges);
        }
    }

    /// <summary>The level with this name (case-insensitive), or -1.</summary>
    public static int LevelOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < s_names.Length; i++)
        {
            if (string.Equals(s_names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}
