using Kelo.Engine.Scene;

namespace Kelo;

/// <summary>
/// What <see cref="Tools"/> draws on: the shared random generator, the clock and the queue that brings
/// background completions to the main thread. Host only: scripts never see these. Set them once at
/// start-up (or in a test) on the main thread.
/// </summary>
public static class ToolsServices
{
    private static Random s_Random = new();
    private static TimeProvider s_Clock = TimeProvider.System;
    private static MainThreadQueue s_MainThread = new();

    /// <summary>The one random generator behind the random members. Seed it for a repeatable run.</summary>
    public static Random Random
    {
        get => s_Random;
        set => s_Random = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where "now" comes from for the time members; the real UTC clock by default.</summary>
    public static TimeProvider Clock
    {
        get => s_Clock;
        set => s_Clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The queue that background completions (name lookups) post to when they were started outside any
    /// world's frame (tools, tests). Whoever runs such a loop drains it with <see cref="MainThreadQueue.RunPending"/>.
    /// </summary>
    public static MainThreadQueue MainThread
    {
        get => s_MainThread;
        set => s_MainThread = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Where a completion of work started now, on this thread, must be handed to: the world whose frame is
    /// running (its posted work runs at the start of its component phase), or <see cref="MainThread"/> when
    /// no world is current.
    /// </summary>
    internal static Action<Action> CaptureMainThreadPoster()
    {
        var world = World.Current;
        return world is not null ? world.Post : s_MainThread.Post;
    }
}
