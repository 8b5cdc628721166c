/*
 * Checks the log's formatting and its promise that faults stay contained: neither a throwing sink
 * nor a throwing component hook may stop the caller or the frame. Output is observed through
 * CapturingSink, which swaps the process-wide sink, hence the shared collection. For the hooks, a
 * test sets Faulty.FailingHook, adds the component and then steps the world until the chosen hook
 * has had its turn.
 */
using System.Collections;
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Scene;
using Kelo.Engine.Tests.Scene;

namespace Kelo.Engine.Tests.Diagnostics;

[Collection(ProcessWideState.Name)]
public sealed class EngineLogTests
{
    [Fact]
    public void Messages_are_formatted_only_when_arguments_are_given()
    {
        using var sink = new CapturingSink();
        // Without arguments the text skips formatting, so "{0}" survives and cannot cause a format
        // error.
        EngineLog.Info("plain {0} braces");
        EngineLog.Warning("value {0} of {1}", 1.5, "x");
        EngineLog.Error("failed: {0}", "disk");
        EngineLog.Exception(new InvalidOperationException("boom"), "Loading");

        Assert.Equal(
            new[]
            {
                (EngineLogLevel.Info, "plain {0} braces"),
                (EngineLogLevel.Warning, "value 1.5 of x"),
                (EngineLogLevel.Error, "failed: disk"),
                (EngineLogLevel.Exception, "Loading: boom"),
            },
            sink.Lines.Select(l => (l.Level, l.Message)));
        Assert.IsType<InvalidOperationException>(sink.Lines[3].Exception);
    }

    [Fact]
    public void A_throwing_sink_does_not_reach_the_caller()
    {
        IEngineLogSink previous = EngineLog.Sink;
        EngineLog.Sink = new ThrowingSink();
        try
        {
            // The test has no assertion: an IOException escaping from here would fail it.
            EngineLog.Error("still fine");
        }
        finally
        {
            EngineLog.Sink = previous;
        }
    }

    public static TheoryData<string> FaultyHooks => new() { "Awake", "Start", "Update", "LateUpdate", "OnDestroy", "Routine" };

    [Theory]
    [MemberData(nameof(FaultyHooks))]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on(string hook)
    {
        using var sink = new CapturingSink();
        var t = new TestWorld();
        GameObject go = t.Create("faulty");
        // Must be set before AddComponent, since Awake copies it during that call. The finally
        // block clears it so that components added later on this thread do not fail too.
        Faulty.FailingHook = hook;
        try
        {
            go.AddComponent<Faulty>();
        }
        finally
        {
            Faulty.FailingHook = null;
        }

        var journal = new List<string>();
        var bystander = t.Create("bystander").AddComponent<Recorder>();
        bystander.Journal = journal;

        t.Step();
        // Destroyed between steps so that OnDestroy gets its turn, after the first step has run
        // Start, Update and LateUpdate.
        EngineObject.Destroy(go);
        t.Step();

        t.Step();
        // One Update for each of the three steps shows that the fault next door cost the bystander
        // no frame.
        Assert.Equal(3, journal.Count(l => l == "bystander.Update"));
        var faults = sink.Lines.Where(l => l.Level == EngineLogLevel.Exception).ToList();
        Assert.NotEmpty(faults);
        // For "Update" the line must contain "on 'faulty': Update fault", naming both object and
        // hook.
        Assert.All(faults, line => Assert.Contains($"on 'faulty': {hook} fault", line.Message));
    }

    private sealed class ThrowingSink : IEngineLogSink
    {
        public void Write(EngineLogLevel level, string message, Exception? exception) => throw new IOException("sink down");
    }

    public sealed class Faulty : Component
    {
        /// <summary>The hook that throws, chosen before the component is added (Awake runs inside AddComponent).</summary>
        [ThreadStatic]
        public static string? FailingHook;

        /// <summary>
        /// Keeps this instance's choice after the static field has been cleared.
        /// </summary>
        private string _hook = "";

        protected internal override void Awake()
        {
            _hook = FailingHook ?? "";
            Fail("Awake");
        }

        protected internal override void Start()
        {
            if (_hook == "Routine")
            {
                StartRoutine(Failing());
            }

            Fail("Start");
        }

        protected internal override void Update() => Fail("Update");

        protected internal override void LateUpdate() => Fail("LateUpdate");

        protected internal override void OnDestroy() => Fail("OnDestroy");

        private IEnumerator Failing()
        {
            // Yielding first moves the throw out of Start and into a later resumption by the
            // scheduler.
            yield return null;
            Fail("Routine");
        }

        private void Fail(string hook)
        {
            if (_hook == hook)
            {
                throw new InvalidOperationException($"{hook} fault");
            }
        }
    }
}
