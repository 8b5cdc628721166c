namespace Kelo;

public static partial class Tools
{
    // Draws for the float form land on a grid of 2^24 + 1 points spanning [0, 100], both ends included.
    private const int ProbabilityGrid = 1 << 24;

    /// <summary>Draws r uniformly from [0, 100], both ends possible, and returns r ≤ <paramref name="chancePercent"/>.</summary>
    public static bool Probability(float chancePercent)
    {
        float r = (float)(ToolsServices.Random.Next(0, ProbabilityGrid + 1) * (100.0 / ProbabilityGrid));
        return r <= chancePercent;
    }

    /// <summary>Draws an integer r from 1 to 100 and returns r ≤ <paramref name="chancePercent"/>: 0 is never true, 100 always.</summary>
    public static bool Probability(byte chancePercent) => ToolsServices.Random.Next(1, 101) <= chancePercent;

    /// <summary>Host only. A uniformly chosen element, or T's empty value for an empty list.</summary>
    public static T? GetRandomItemFromList<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? default : list[ToolsServices.Random.Next(list.Count)];
    }
}
