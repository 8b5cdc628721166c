using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelo.Engine.Raylib;

/// <summary>Keeps the window library's own console output to warnings and errors.</summary>
internal static class RaylibLog
{
    public static void Install() => RL.SetTraceLogLevel(TraceLogLevel.Warning);
}
