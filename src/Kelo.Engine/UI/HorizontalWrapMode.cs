namespace Kelo.Engine.UI;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}
