using Kelo.Framework.Localization;

namespace Kelo.Framework.Components;

/// <summary>
/// The game speed (the time scale of the world's frame time), pause and resume, and the editor switches.
/// </summary>
/// <remarks>
/// The speed is read from and written to the world's frame time, so game time everywhere follows it from the next
/// frame on. Pausing remembers the speed and sets it to 0; resuming restores what was remembered.
/// </remarks>
public sealed class BaseComponent : FrameworkComponent
{
    private float _speedBeforePause = 1f;

    /// <summary>Assets come straight from the game's source folder instead of packages.</summary>
    public bool EditorResourceMode { get; set; }

    /// <summary>The language forced while in editor resource mode; <see cref="Language.Unspecified"/> forces none.</summary>
    public Language EditorLanguage { get; set; } = Language.Unspecified;

    /// <summary>The speed of game time against real time: 1 normal, 0 paused, 2 double. Never negative.</summary>
    public float GameSpeed
    {
        get => World.Time.TimeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The game speed is a finite number of zero or more.");
            }

            World.Time.TimeScale = value;
        }
    }

    /// <summary>Whether game time stands still.</summary>
    public bool IsGamePaused => GameSpeed <= 0f;

    public bool IsNormalGameSpeed => GameSpeed == 1f;

    /// <summary>Stops game time; the speed is remembered for <see cref="ResumeGame"/>. Pausing a paused game does nothing.</summary>
    public void PauseGame()
    {
        if (IsGamePaused)
        {
            return;
        }

        _speedBeforePause = GameSpeed;
        GameSpeed = 0f;
    }

    /// <summary>Restores the speed the game had when it was paused. Resuming a running game does nothing.</summary>
    public void ResumeGame()
    {
        if (!IsGamePaused)
        {
            return;
        }

        GameSpeed = _speedBeforePause;
    }

    /// <summary>Sets the speed back to 1.</summary>
    public void ResetNormalGameSpeed() => GameSpeed = 1f;
}
