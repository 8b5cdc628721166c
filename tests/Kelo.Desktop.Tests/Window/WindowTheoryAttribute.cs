using Kelo.Engine.Raylib;

namespace Kelo.Desktop.Tests.Window;

/// <summary>A table of cases that need a real window: reported as skipped when no display can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!RaylibBackend.IsDisplayAvailable())
            Skip = "no display to open a window on (run under xvfb-run or ./test.sh)";
    }
}
