using System.Collections;
using Kelo.Engine.Routines;
using Kelo.Engine.Scene;
using Kelo.Engine.UI;
using Kelo.Framework.UI;

namespace Kelo;

public static partial class UIExtension
{
    /// <summary>
    /// A routine that fades <paramref name="canvasGroup"/>'s alpha linearly in game time to <paramref name="alpha"/>
    /// over <paramref name="duration"/> seconds, stepping at the end of each frame, then calls <paramref name="CoOver"/>.
    /// </summary>
    /// <remarks>
    /// Its first step (when the routine is started) records the start alpha. Each step, the first included, adds the
    /// frame's scaled delta to the elapsed time while it is below the duration; the step after that sets exactly
    /// <paramref name="alpha"/> and calls back. A duration of 0 or less ends on the first step.
    /// </remarks>
    public static IEnumerator FadeToAlpha(CanvasGroup canvasGroup, float alpha, float duration, Action? CoOver = null)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        var start = canvasGroup.Alpha;
        var t = 0f;
        while (t < duration)
        {
            t += canvasGroup.World.Time.DeltaTime;
            canvasGroup.Alpha = start + (alpha - start) * Math.Clamp(t / duration, 0f, 1f);
            yield return WaitForEndOfFrame.Instance;
        }

        canvasGroup.Alpha = alpha;
        CoOver?.Invoke();
    }

    /// <summary>
    /// A routine that moves <paramref name="slider"/>'s value linearly in game time to <paramref name="value"/> over
    /// <paramref name="duration"/> seconds, stepping at the end of each frame, and sets exactly <paramref name="value"/>
    /// at its end.
    /// </summary>
    public static IEnumerator SmoothValue(Slider slider, float value, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var start = slider.Value;
        var t = 0f;
        while (t < duration)
        {
            t += slider.World.Time.DeltaTime;
            slider.Value = start + (value - start) * Math.Clamp(t / duration, 0f, 1f);
            yield return WaitForEndOfFrame.Instance;
        }

        slider.Value = value;
    }

    /// <summary>Asks the UI manager to close the form of <paramref name="uiForm"/>, without user data.</summary>
    public static void CloseUIForm(UIFormLogic uiForm)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        var ui = Game.UI ?? throw new InvalidOperationException("The UI component is not registered.");
        ui.CloseUIForm(uiForm);
    }
}
