/*
 * Stress-tests the component life cycle by letting components change the world while that world is
 * calling their hooks. The theory method spawns ten Churner objects, runs 60 frames through
 * TestWorld and then destroys what is left. Update, LateUpdate, OnDisable and OnDestroy first
 * record themselves and then call ChurnScript.Act, which draws a random victim and a random
 * operation. The script's shared list keeps destroyed components too, so AssertLifeOrder can
 * replay each recorded history as a small state machine at the end.
 */
using Kelo.Engine.Scene;

namespace Kelo.Engine.Tests.Scene;

/// <summary>
/// Objects that create, destroy, activate and re-parent each other from inside their own hooks, driven by
/// a seeded random source; every component's own history must still follow the life order.
/// </summary>
public sealed class ChurnTests
{
    public sealed class Churner : Component
    {
        /// <summary>
        /// Still null while AddComponent runs Awake and OnEnable, because Spawn assigns it
        /// afterwards; those two hooks only record.
        /// </summary>
        public ChurnScript? Script { get; set; }

        public List<string> History { get; } = new();

        protected internal override void Awake() => History.Add("Awake");

        protected internal override void OnEnable() => History.Add("OnEnable");

        protected internal override void Start() => History.Add("Start");

        protected internal override void Update()
        {
            History.Add("Update");
            Script?.Act(this);
        }

        protected internal override void LateUpdate()
        {
            History.Add("LateUpdate");
            Script?.Act(this);
        }

        protected internal override void OnDisable()
        {
            History.Add("OnDisable");
            Script?.Act(this);
        }

        protected internal override void OnDestroy()
        {
            History.Add("OnDestroy");
            Script?.Act(this);
        }
    }

    public sealed class ChurnScript
    {
        private readonly Random _random;
        private readonly World _world;

        public ChurnScript(int seed, World world)
        {
            // A fixed seed repeats the same draws, so a failing case can be run again with the
            // same churn.
            _random = new Random(seed);
            _world = world;
        }

        /// <summary>
        /// Entries are never removed. The count therefore gives unique names, and Act may draw a
        /// component that is already destroyed, which is why several cases test IsDestroyed.
        /// </summary>
        public List<Churner> All { get; } = new();

        public void Spawn()
        {
            var go = new GameObject("n" + All.Count, _world);
            var c = go.AddComponent<Churner>();
            c.Script = this;
            All.Add(c);
        }

        public void Act(Churner self)
        {
            // Bounds the churn, including chains where an OnDestroy hook spawns objects that must
            // be destroyed in turn. A call at exactly 400 may still spawn, so the list can reach
            // 401.
            if (All.Count > 400)
            {
                return;
            }

            Churner other = All[_random.Next(All.Count)];
            // Draws 0 to 7, but 6 and 7 match no case, so about a quarter of the calls change
            // nothing.
            switch (_random.Next(8))
            {
                case 0:
                    Spawn();
                    break;
                case 1:
                    EngineObject.Destroy(other.GameObject);
                    break;
                case 2:
                    if (!other.GameObject.IsDestroyed)
                    {
                        other.GameObject.SetActive(!other.GameObject.ActiveSelf);
                    }

                    break;
                case 3:
                    // When self already hangs below other, moving other under self would close a
                    // loop in the tree, so that draw is skipped.
                    if (!other.GameObject.IsDestroyed && !self.GameObject.IsDestroyed && !self.Transform.IsChildOf(other.Transform))
                    {
                        other.Transform.SetParent(self.Transform, _random.Next(2) == 0);
                    }

                    break;
                case 4:
                    // There is no destroyed check here, so the flag may flip on a dead component;
                    // a hook fired by that would fail the check for hooks after OnDestroy.
                    other.Enabled = !other.Enabled;
                    break;
                case 5:
                    if (!other.GameObject.IsDestroyed)
                    {
                        other.Transform.SetParent(null);
                    }

                    break;
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2024)]
    public void Every_history_follows_the_life_order(int seed)
    {
        var t = new TestWorld();
        var script = new ChurnScript(seed, t.World);
        for (int i = 0; i < 10; i++)
        {
            script.Spawn();
        }

        for (int frame = 0; frame < 60; frame++)
        {
            t.Step();
        }

        // The fixture must really churn: objects were made and destroyed during the frames.
        Assert.True(script.All.Count > 20, $"only {script.All.Count} objects");
        Assert.Contains(script.All, c => c.IsDestroyed);
        Assert.Contains(script.All, c => !c.IsDestroyed);

        // Ends the survivors so that each awoken history must finish with OnDestroy. Their hooks
        // still act during this call, so objects spawned meanwhile must be swept up as well for
        // the two zero counts below to hold.
        t.World.DestroyAll();

        foreach (Churner c in script.All)
        {
            AssertLifeOrder(c.History);
        }

        Assert.Equal(0, t.World.RootCount);
        Assert.Equal(0, t.World.UpdatingComponentCount);
    }

    private static void AssertLifeOrder(List<string> history)
    {
        string text = string.Join(",", history);
        bool awoken = false;
        bool started = false;
        bool enabled = false;
        bool destroyed = false;
        foreach (string hook in history)
        {
            // Tested before the switch, so it covers a second OnDestroy as well as any other late
            // hook.
            Assert.False(destroyed, $"hook after OnDestroy: {text}");
            switch (hook)
            {
                case "Awake":
                    Assert.False(awoken, $"second Awake: {text}");
                    awoken = true;
                    break;
                case "OnEnable":
                    Assert.True(awoken && !enabled, $"OnEnable out of order: {text}");
                    enabled = true;
                    break;
                case "OnDisable":
                    Assert.True(enabled, $"OnDisable while not enabled: {text}");
                    enabled = false;
                    break;
                case "Start":
                    Assert.True(enabled && !started, $"Start out of order: {text}");
                    started = true;
                    break;
                case "Update":
                case "LateUpdate":
                    // For example, Awake, OnEnable, Update fails here because started is still
                    // false, and Awake, OnEnable, Start, OnDisable, Update fails because enabled
                    // was reset.
                    Assert.True(started && enabled, $"{hook} before Start or while disabled: {text}");
                    break;
                case "OnDestroy":
                    Assert.True(awoken && !enabled, $"OnDestroy out of order: {text}");
                    destroyed = true;
                    break;
            }
        }

        // A component that never awoke owes no OnDestroy, so an empty history passes.
        if (awoken)
        {
            Assert.True(destroyed, $"never destroyed: {text}");
        }
    }
}
