using Kelo.Engine.Scene;
using Kelo.Engine.UI;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>The loading screen: a description line and a progress bar drawn by an image's fill amount.</summary>
[LuaExport]
public sealed class LoadingForm : Component
{
    /// <summary>The description line; set in the template.</summary>
    public Text? mDescriptionText;

    /// <summary>The progress bar, an image whose fill amount (0 to 1) is the progress; set in the template.</summary>
    public Image? mProgressSlider;

    /// <summary>Shows <paramref name="progress"/> (0 to 1) and <paramref name="description"/>.</summary>
    public void SetProgress(float progress, string description)
    {
        if (mProgressSlider is not null) mProgressSlider.FillAmount = progress;
        if (mDescriptionText is not null) mDescriptionText.Value = description ?? string.Empty;
    }

    /// <summary>Empties the bar and the description.</summary>
    public void Reset()
    {
        if (mProgressSlider is not null) mProgressSlider.FillAmount = 0f;
        if (mDescriptionText is not null) mDescriptionText.Value = string.Empty;
    }
}
