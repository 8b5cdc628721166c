using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Kelo.Desktop.Tests.Window;

/// <summary>
/// Runs window test bodies one after another on one long-lived thread. The window library ties the
/// window and its graphics context to the thread that opened it, and the window is kept for the
/// process (see RaylibWindow.Dispose); xunit would otherwise run each test on whichever pool thread is free.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<(Action Body, TaskCompletionSource Done)> s_work = new();

    static WindowThread()
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "window tests" };
        thread.Start();
    }

    public static void Run(Action body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s_work.Add((body, done));
        try
        {
            done.Task.GetAwaiter().GetResult();
        }
        catch (AggregateException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private static void Loop()
    {
        foreach (var (body, done) in s_work.GetConsumingEnumerable())
        {
            try
            {
                body();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }
}
