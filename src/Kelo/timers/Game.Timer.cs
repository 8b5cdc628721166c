using Kelo.Framework.Components;

namespace Kelo;

public sealed partial class Game
{
    /// <summary>The timer component: the scaled and unscaled timer wheels.</summary>
    public static TimerComponent? Timer { get; private set; }

    static partial void FillTimer(ComponentDirectory? directory) => Timer = directory?.GetComponent<TimerComponent>();
}
