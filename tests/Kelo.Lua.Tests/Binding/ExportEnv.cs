using Kelo.Lua.Binding;

namespace Kelo.Lua.Tests.Binding;

/// <summary>An environment with the test assembly's exported types.</summary>
internal static class ExportEnv
{
    public static LuaEnv Create(LuaEnvOptions? options = null)
    {
        LuaExports.RegisterAssembly(typeof(ExportEnv).Assembly);
        return new LuaEnv(options);
    }
}
