#if DEBUG
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Tests.Diagnostics;

// Debug builds only: the owner-thread checks are compiled out of Release builds.
public sealed class MainThreadTests
{
    [Fact]
    public void Touching_a_world_from_another_thread_throws_until_that_thread_takes_it_over()
    {
        var t = new TestWorld();
        GameObject go = t.Create("x");
        Exception? fromOther = null;
        Exception? afterBind = null;

        var other = new Thread(() =>
        {
            fromOther = Record(() => go.SetActive(false));
            t.World.BindToCurrentThread();
            afterBind = Record(() => go.SetActive(false));
        });
        other.Start();
        other.Join();

        Assert.IsType<MainThreadException>(fromOther);
        Assert.Null(afterBind);
        Assert.Throws<MainThreadException>(() => t.World.UpdateComponents());
    }

    private static Exception? Record(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }
}
#endif
