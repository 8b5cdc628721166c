/*
 * Checks the quality levels: their names and order, lookup by name, and how a requested level is
 * applied. The level is process-wide, so each test instance remembers it on construction and
 * restores it in Dispose, which xunit calls after every case.
 */
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Platform;
using Kelo.Engine.Tests.Diagnostics;

namespace Kelo.Engine.Tests.Platform;

[Collection(ProcessWideState.Name)]
public sealed class QualityTests : IDisposable
{
    private readonly int _before = Quality.CurrentLevel;

    public void Dispose() => Quality.SetQualityLevel(_before);

    [Fact]
    public void There_are_six_named_levels_from_fastest_to_fantastic()
    {
        Assert.Equal(new[] { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" }, Quality.Names);
        Assert.Equal(6, Quality.LevelCount);
        // The lookup ignores case, and an unknown name gives -1 instead of an exception.
        Assert.Equal(3, Quality.LevelOf("good"));
        Assert.Equal(-1, Quality.LevelOf("Ultra"));
    }

    [Theory]
    [InlineData(0, 0, "Fastest", false)]
    [InlineData(2, 2, "Simple", false)]
    [InlineData(5, 5, "Fantastic", false)]
    [InlineData(-3, 0, "Fastest", true)]
    [InlineData(9, 5, "Fantastic", true)]
    public void Set_level_switches_and_clamps_out_of_range_values_with_a_warning(int asked, int expected, string name, bool warns)
    {
        // Starts from a level other than the one asked for, so that a valid request is a real
        // change: 1 when 0 is asked, otherwise 0.
        Quality.SetQualityLevel(asked == 0 ? 1 : 0);
        var changes = new List<(int, bool)>();
        void OnChanged(int level, bool expensive) => changes.Add((level, expensive));
        Quality.LevelChanged += OnChanged;
        using var sink = new CapturingSink();
        try
        {
            Quality.SetQualityLevel(asked, applyExpensiveChanges: false);
        }
        finally
        {
            Quality.LevelChanged -= OnChanged;
        }

        Assert.Equal(expected, Quality.CurrentLevel);
        Assert.Equal(name, Quality.CurrentName);
        Assert.Equal(warns, sink.Lines.Any(l => l.Level == EngineLogLevel.Warning));
        // Asking for -3 starts at 0 and clamps to 0, so no event is checked there. Asking for 9
        // goes from 0 to 5 and must announce (5, false) once.
        if (expected != (asked == 0 ? 1 : 0))
        {
            Assert.Equal(new[] { (expected, false) }, changes);
        }
    }
}
