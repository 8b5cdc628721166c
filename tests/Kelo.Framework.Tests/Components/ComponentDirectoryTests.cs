/*
 * Pins down how framework components enter and leave the ComponentDirectory of their world, and
 * how that directory records a shutdown request. The tests build a bare World on a manual clock
 * and run no frames: adding a component to an active object registers it at once, and
 * DestroyPending carries out the removals. Lookups return the earliest registered match, so
 * several tests add two components of one kind and check which one answers.
 */
using Kelo.Engine.Scene;
using Kelo.Framework.Components;
using Kelo.Framework.Events;
using Kelo.Framework.StateMachines;

namespace Kelo.Framework.Tests.Components;

public class ComponentDirectoryTests
{
    [Fact]
    public void ComponentsRegisterWhenTheyAwakeAndTheFirstOfAKindAnswers()
    {
        var world = new World(new Kelo.Engine.Timing.ManualFrameClock());
        var first = new GameObject("first", world).AddComponent<EventComponent>();
        var second = new GameObject("second", world).AddComponent<EventComponent>();
        var directory = ComponentDirectory.Of(world);

        Assert.Same(first, directory.GetComponent<EventComponent>());
        // A lookup by base class matches derived components too, again in order of registration.
        Assert.Same(first, directory.GetComponent(typeof(FrameworkComponent)));
        Assert.Null(directory.GetComponent<FsmComponent>());
        Assert.Equal(new FrameworkComponent[] { first, second }, directory.GetAllComponents());
    }

    [Fact]
    public void ADestroyedComponentLeavesAndTheNextOfItsKindAnswers()
    {
        var world = new World(new Kelo.Engine.Timing.ManualFrameClock());
        var firstObject = new GameObject("first", world);
        firstObject.AddComponent<EventComponent>();
        var second = new GameObject("second", world).AddComponent<EventComponent>();

        // Destroy only marks the object; the component leaves the directory when DestroyPending
        // runs, so the lookup has to come after both.
        EngineObject.Destroy(firstObject);
        world.DestroyPending();

        Assert.Same(second, ComponentDirectory.Of(world).GetComponent<EventComponent>());
    }

    [Fact]
    public void AnInactiveObjectsComponentRegistersWhenItFirstBecomesActive()
    {
        var world = new World(new Kelo.Engine.Timing.ManualFrameClock());
        var holder = new GameObject("holder", world);
        // The object is switched off before the component is added. In the other order the
        // component would awake inside AddComponent and already be registered.
        holder.SetActive(false);
        holder.AddComponent<FsmComponent>();
        var directory = ComponentDirectory.Of(world);
        Assert.Null(directory.GetComponent<FsmComponent>());

        holder.SetActive(true);

        Assert.NotNull(directory.GetComponent<FsmComponent>());
    }

    [Fact]
    public void EachWorldHasItsOwnDirectory()
    {
        var a = new World(new Kelo.Engine.Timing.ManualFrameClock());
        var b = new World(new Kelo.Engine.Timing.ManualFrameClock());
        new GameObject("a", a).AddComponent<EventComponent>();

        // Repeated calls for one world must return the same directory, otherwise registrations
        // would be lost between lookups.
        Assert.Same(ComponentDirectory.Of(a), ComponentDirectory.Of(a));
        Assert.Null(ComponentDirectory.Of(b).GetComponent<EventComponent>());
    }

    /// <summary>
    /// Looks itself up from inside its own hooks. Registration therefore has to precede OnAwake and
    /// removal has to follow OnDestroying, so that derived classes can use the directory in both.
    /// </summary>
    private sealed class OwnComponent : FrameworkComponent
    {
        /// <summary>
        /// The answers are stored when the hooks run, because by the time the test asserts, the
        /// component has left the directory.
        /// </summary>
        public bool RegisteredAtOwnAwake { get; private set; }
        public bool RegisteredAtOwnDestroy { get; private set; }

        protected override void OnAwake() => RegisteredAtOwnAwake = ComponentDirectory!.GetComponent<OwnComponent>() == this;

        protected override void OnDestroying() => RegisteredAtOwnDestroy = ComponentDirectory!.GetComponent<OwnComponent>() == this;
    }

    [Fact]
    public void ADerivedComponentIsRegisteredDuringItsOwnAwakeAndDestroyWork()
    {
        var world = new World(new Kelo.Engine.Timing.ManualFrameClock());
        var holder = new GameObject("holder", world);
        var own = holder.AddComponent<OwnComponent>();

        EngineObject.Destroy(holder);
        world.DestroyPending();

        // The managed object stays readable after its destruction, which is how the recorded flags
        // reach the test.
        Assert.True(own.RegisteredAtOwnAwake);
        Assert.True(own.RegisteredAtOwnDestroy);
        Assert.Null(ComponentDirectory.Of(world).GetComponent<OwnComponent>());
    }

    /// <summary>
    /// Requests rank None, Restart, Quit, and a weaker one never replaces a stronger one: Quit then
    /// Restart stays Quit, while None then Restart becomes Restart.
    /// </summary>
    [Theory]
    [InlineData(new[] { ShutdownType.None }, ShutdownType.None)]
    [InlineData(new[] { ShutdownType.Restart }, ShutdownType.Restart)]
    [InlineData(new[] { ShutdownType.Quit }, ShutdownType.Quit)]
    [InlineData(new[] { ShutdownType.Restart, ShutdownType.Quit }, ShutdownType.Quit)]
    [InlineData(new[] { ShutdownType.Quit, ShutdownType.Restart }, ShutdownType.Quit)]
    [InlineData(new[] { ShutdownType.None, ShutdownType.Restart }, ShutdownType.Restart)]
    public void TheShutdownRequestKeepsTheKindThatEndsMost(ShutdownType[] requests, ShutdownType expected)
    {
        var directory = ComponentDirectory.Of(new World(new Kelo.Engine.Timing.ManualFrameClock()));
        // Null means that nobody has asked yet, which differs from a request of kind None.
        Assert.Null(directory.ShutdownRequest);

        foreach (var request in requests)
        {
            directory.Shutdown(request);
        }

        Assert.Equal(expected, directory.ShutdownRequest);
        // A value outside the enum is refused rather than stored.
        Assert.Throws<ArgumentOutOfRangeException>(() => directory.Shutdown((ShutdownType)7));
    }

    /// <summary>
    /// The numbers rise in the same order as the ranking in the test above, so renumbering the
    /// kinds would break both code that compares them and code that stores them as integers.
    /// </summary>
    [Theory]
    [InlineData(ShutdownType.None, 0)]
    [InlineData(ShutdownType.Restart, 1)]
    [InlineData(ShutdownType.Quit, 2)]
    public void ShutdownKindsKeepTheirNumbers(ShutdownType kind, int value) => Assert.Equal(value, (int)kind);
}
