namespace Kelo.Lua;

/// <summary>Switches of one <see cref="LuaEnv"/>; the stress switches make rare paths run on every call.</summary>
public sealed class LuaEnvOptions
{
    /// <summary>
    /// Stress switch: a full managed garbage collection (and a wait for finalizers) after every host
    /// call from Lua and every call into Lua from the host. Slow; for tests.
    /// </summary>
    public bool CollectAfterEachCall { get; init; }

    /// <summary>Stress switch: a full Lua collection before every call into Lua from the host. Slow; for tests.</summary>
    public bool FullLuaCollectBeforeEachCall { get; init; }

    /// <summary>
    /// Whether chunks and modules may be precompiled Lua bytecode. Off by default: a damaged or hostile
    /// binary chunk can break the Lua virtual machine's memory safety, while source text cannot.
    /// </summary>
    public bool AllowBinaryChunks { get; init; }

    internal static readonly LuaEnvOptions Default = new();
}
