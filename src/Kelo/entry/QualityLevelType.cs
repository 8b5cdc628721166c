namespace Kelo;

/// <summary>The engine's quality levels; stored as a 32-bit integer under <see cref="Constant.Setting.QualityLevel"/>.</summary>
public enum QualityLevelType : byte
{
    Fastest = 0,
    Fast = 1,
    Simple = 2,
    Good = 3,
    Beautiful = 4,
    Fantastic = 5,
}
