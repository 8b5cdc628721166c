/*
 * Checks the chance helpers and the random list pick in Tools, which draw from the static
 * ToolsServices.Random. Each test first installs a generator with a fixed seed, so its counts
 * repeat from run to run. Dispose puts the earlier generator back for whichever test comes next.
 */
namespace Kelo.Host.Tests.Util;

[Collection(ToolsServicesCollection.Name)]
public sealed class RandomTests : IDisposable
{
    private readonly Random _original = ToolsServices.Random;

    public void Dispose() => ToolsServices.Random = _original;

    /// <summary>
    /// These rows allow no tolerance: 0 must miss and 100 must hit on all 10000 draws. 255 shows
    /// that a chance above 100 still counts as certain.
    /// </summary>
    [Theory]
    [InlineData((byte)0, 0)]
    [InlineData((byte)100, 10000)]
    [InlineData((byte)255, 10000)]
    public void The_integer_chance_is_never_at_0_and_always_from_100(byte chance, int expectedHits)
    {
        ToolsServices.Random = new Random(7);

        Assert.Equal(expectedHits, Enumerable.Range(0, 10000).Count(_ => Tools.Probability(chance)));
    }

    [Theory]
    [InlineData((byte)1, 0.01)]
    [InlineData((byte)50, 0.5)]
    [InlineData((byte)99, 0.99)]
    public void The_integer_chance_hits_about_that_share_of_draws(byte chance, double share)
    {
        ToolsServices.Random = new Random(11);
        const int draws = 100000;

        int hits = Enumerable.Range(0, draws).Count(_ => Tools.Probability(chance));

        // At a share of 0.5 the standard deviation over 100000 draws is about 0.0016, so a margin
        // of 0.01 is roughly six of them.
        Assert.InRange(hits / (double)draws, share - 0.01, share + 0.01);
    }

    /// <summary>
    /// The chance is in percent, so 25 should hit between 0.24 and 0.26 of the draws. A negative
    /// chance is accepted and expected to hit about none.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.0)]
    [InlineData(100f, 1.0)]
    [InlineData(25f, 0.25)]
    [InlineData(99.5f, 0.995)]
    public void The_float_chance_draws_from_0_to_100(float chance, double share)
    {
        ToolsServices.Random = new Random(13);
        const int draws = 100000;

        int hits = Enumerable.Range(0, draws).Count(_ => Tools.Probability(chance));

        Assert.InRange(hits / (double)draws, share - 0.01, share + 0.01);
    }

    [Fact]
    public void A_seeded_generator_repeats_its_draws()
    {
        var items = Enumerable.Range(0, 50).ToList();
        ToolsServices.Random = new Random(3);
        var first = Enumerable.Range(0, 20).Select(_ => Tools.GetRandomItemFromList(items)).ToList();
        // A new generator with the same seed restarts the sequence; going on with the old one
        // would give other draws.
        ToolsServices.Random = new Random(3);
        var second = Enumerable.Range(0, 20).Select(_ => Tools.GetRandomItemFromList(items)).ToList();

        Assert.Equal(first, second);
        // Equal lists would also come from a pick that returns one fixed item, so some spread is
        // required.
        Assert.True(first.Distinct().Count() > 5);
    }

    [Fact]
    public void A_random_item_comes_from_the_list_or_is_empty_for_an_empty_list()
    {
        ToolsServices.Random = new Random(5);
        var items = new[] { "a", "b", "c" };

        var drawn = Enumerable.Range(0, 300).Select(_ => Tools.GetRandomItemFromList(items)).ToHashSet();

        // Set equality checks both ways: each item can be drawn, and nothing else is. With 300
        // draws from three items, missing one is practically impossible.
        Assert.Equal(items.ToHashSet<string?>(), drawn);
        Assert.Null(Tools.GetRandomItemFromList(new List<string>()));
        // For a value type, empty means its default, here 0, where a string list gives null.
        Assert.Equal(0, Tools.GetRandomItemFromList(Array.Empty<int>()));
    }
}
