using Kelo.Engine;
using Kelo.Engine.Scene;
using Kelo.Engine.UI;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// A full-screen coloured overlay for screen transitions. A fade moves the colour of <see cref="mBG"/> (alpha
/// included) linearly in game time from the colour shown when it started to its target. A fade-in stays shown at
/// its end (and starts the chained fade-out, if any, at the next frame); a fade-out hides the overlay at its end.
/// "In" and "out" say only what follows the end: both fade to whatever colour they are given.
/// </summary>
/// <remarks>
/// Order: the step runs in the engine's update, once per frame while the overlay object is active, with the
/// frame's scaled delta, so a time scale of 0 holds the fade. Starting a fade while one runs replaces it from
/// the colour shown at that moment.
/// </remarks>
[LuaExport]
public sealed class UIFadeForm : Component
{
    /// <summary>Duration of the current fade-in in seconds; −1 when none is pending or running.</summary>
    public float FadeInTime { get; set; } = -1f;

    /// <summary>Duration of the current or chained fade-out in seconds; −1 when none.</summary>
    public float FadeOutTime { get; set; } = -1f;

    public Color FadeInColor { get; set; }

    public Color FadeOutColor { get; set; }

    /// <summary>Seconds left of the running fade; −1 when idle.</summary>
    public float CurTime { get; set; } = -1f;

    /// <summary>1 fading in, −1 fading out, any other value idle.</summary>
    public int Mode { get; set; }

    /// <summary>The full-screen image whose colour is faded; set in the overlay's template.</summary>
    public Image? mBG;

    /// <summary>The colour at which the running fade started.</summary>
    public Color CurColor { get; private set; }

    public void FadeIn(float time, Color color)
    {
        FadeOutTime = -1f;
        FadeInTime = time;
        FadeInColor = color;
        Begin(1, time);
    }

    public void FadeOut(float time, Color color)
    {
        FadeInTime = -1f;
        FadeOutTime = time;
        FadeOutColor = color;
        Begin(-1, time);
    }

    /// <summary>A fade-in to <paramref name="inColor"/>, then (when <paramref name="outTime"/> &gt; 0) a fade-out to <paramref name="outColor"/>.</summary>
    public void FadeInOut(float inTime, Color inColor, float outTime, Color outColor)
    {
        FadeInColor = inColor;
        FadeInTime = inTime;
        FadeOutTime = outTime;
        FadeOutColor = outColor;
        Begin(1, inTime);
    }

    /// <summary>
    /// Shows the colour at once and makes it the start of the running fade. The arguments come red, blue, green,
    /// alpha — in this order, which scripts rely on.
    /// </summary>
    public void SetCurColor(float r, float b, float g, float a)
    {
        CurColor = new Color(r, g, b, a);
        if (mBG is not null) mBG.Color = CurColor;
    }

    protected override void Update()
    {
        base.Update();
        Step(World.Time.DeltaTime);
    }

    private void Begin(int mode, float time)
    {
        Mode = mode;
        CurTime = time;
        GameObject.SetActive(true);
        CurColor = mBG?.Color ?? CurColor;
    }

    private void Step(float deltaTime)
    {
        if (Mode == 1)
        {
            CurTime -= deltaTime;
            if (CurTime <= 0f)
            {
                Show(FadeInColor);
                CurTime = -1f;
                Mode = 0;
                FadeInTime = -1f;
                CurColor = FadeInColor;
                if (FadeOutTime > 0f)
                {
                    CurTime = FadeOutTime;
                    Mode = -1;
                }
            }
            else
            {
                Show(Blend(FadeInColor, CurColor, Math.Clamp(CurTime / FadeInTime, 0f, 1f)));
            }
        }
        else if (Mode == -1)
        {
            CurTime -= deltaTime;
            if (CurTime <= 0f)
            {
                Show(FadeOutColor);
                CurTime = -1f;
                Mode = 0;
                FadeOutTime = -1f;
                CurColor = FadeOutColor;
                GameObject.SetActive(false);
            }
            else
            {
                Show(Blend(FadeOutColor, CurColor, Math.Clamp(CurTime / FadeOutTime, 0f, 1f)));
            }
        }
    }

    // target + (start − target) × k: k is the share of the fade time still left.
    private static Color Blend(Color target, Color start, float k) => new(
        target.R + (start.R - target.R) * k,
        target.G + (start.G - target.G) * k,
        target.B + (start.B - target.B) * k,
        target.A + (start.A - target.A) * k);

    private void Show(Color color)
    {
        if (mBG is not null) mBG.Color = color;
    }
}
