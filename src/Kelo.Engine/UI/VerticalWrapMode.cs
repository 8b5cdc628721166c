namespace Kelo.Engine.UI;

/// <summary>What text does below the bottom edge of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit are not drawn (the first line always is).</summary>
    Truncate,
    Overflow,
}
