namespace Kelo.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners kept at their size, edges and centre stretched (panels).</summary>
    Sliced,

    /// <summary>The sprite repeated at its pixel size (the centre of a bordered sprite repeats).</summary>
    Tiled,

    /// <summary>Only a part shown, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/> (loading bars, cooldowns).</summary>
    Filled,
}
