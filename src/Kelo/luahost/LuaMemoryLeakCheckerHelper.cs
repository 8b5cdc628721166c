using Kelo.Lua.Binding;

/// <summary>
/// The scripts' entry to Lua memory-leak diagnostics. The diagnostics are switched off in this build:
/// nothing takes a snapshot, so every answer is the neutral one.
/// </summary>
[LuaExport]
public static class LuaMemoryLeakCheckerHelper
{
    /// <summary>A taken leak-check snapshot; nothing sets one while the diagnostics are off.</summary>
    public interface ISnapshot
    {
        int PotentialLeakCount { get; }

        string ToText();
    }

    private static ISnapshot? s_Snapshot;

    public static int PotentialLeakCount => s_Snapshot?.PotentialLeakCount ?? 0;

    public static string MemoryTableString => s_Snapshot?.ToText() ?? "null";

    public static void StartMemoryLeakCheck()
    {
    }

    public static void MemoryLeakCheck()
    {
    }

    public static string MemoryLeakReport() => "null";

    public static void StopMemoryLeakCheck() => s_Snapshot = null;
}
