using Kelo.Engine.Scene;
using Kelo.Engine.Timing;

namespace Kelo.Engine.Tests;

/// <summary>A world on a manual clock, stepped frame by frame the way the frame loop does it.</summary>
internal sealed class TestWorld
{
    public TestWorld()
    {
        Clock = new ManualFrameClock();
        World = new World(Clock);
    }

    public ManualFrameClock Clock { get; }

    public World World { get; }

    public GameObject Create(string name, params Type[] components) => new(name, World, components);

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one engine frame.</summary>
    public void Step(double seconds = 1.0 / 60.0)
    {
        Clock.Advance(seconds);
        World.BeginFrame();
        World.RunEnginePhases();
    }
}
