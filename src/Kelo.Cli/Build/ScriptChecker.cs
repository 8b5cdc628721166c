using System.Text.Unicode;
using Kelo.Lua;

namespace Kelo.Cli.Build;

/// <summary>
/// Compiles every script with the game's Lua (load only, nothing runs), so a script that would fail in the
/// game fails the build instead, with its file and line.
/// </summary>
public sealed class ScriptChecker : IDisposable
{
    private readonly LuaEnv _lua = new();

    /// <summary>Lua's message for a script that does not compile ("Product/Lua/a.lua:3: ... near 'x'"), or null.</summary>
    public string? Compile(ScriptFile script)
    {
        ArgumentNullException.ThrowIfNull(script);
        try
        {
            // "@name" makes Lua report positions as name:line, the path the user knows.
            using LuaFunc chunk = _lua.Load(script.Plain, "@" + script.DisplayName);
            return null;
        }
        catch (LuaScriptException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// A warning for a script whose bytes are not UTF-8: through <c>require</c> they reach Lua unchanged,
    /// but a script started by the host as text has them replaced by U+FFFD first.
    /// </summary>
    public static string? EncodingWarning(ScriptFile script) =>
        Utf8.IsValid(script.Plain)
            ? null
            : $"{script.DisplayName}: not valid UTF-8; run through StartLua its invalid bytes become U+FFFD";

    public void Dispose() => _lua.Dispose();
}
