using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// The OS half of <c>socket.select</c>: waits on lists of descriptors. The Lua half (in the module's
/// Lua source) asks each object for its descriptor and dirtiness, so a script's own <c>getfd</c> or
/// <c>dirty</c> runs as plain Lua, errors and all.
/// </summary>
internal static class SelectWait
{
    public static readonly LuaFunction Function = ModuleFunction.Wrap(Wait);

    /// <summary>
    /// <c>wait(readfds, writefds, timeout)</c> → count, ready-to-read fds, ready-to-write fds (both
    /// ascending); count is -1 when the OS call failed. Stack: [-0, +3].
    /// </summary>
    private static int Wait(KeraLua.Lua lua)
    {
        var read = Descriptors(lua, 1);
        var write = Descriptors(lua, 2);
        double timeout = lua.ToNumber(3);
        var readyRead = new List<long>();
        var readyWrite = new List<long>();
        int count = Readiness.UsesPoll
            ? PollWait(read, write, timeout, readyRead, readyWrite)
            : SelectWaitSockets(read, write, timeout, readyRead, readyWrite);
        lua.PushInteger(count);
        Push(lua, readyRead);
        Push(lua, readyWrite);
        return 3;
    }

    private static int PollWait(List<long> read, List<long> write, double timeout, List<long> readyRead,
        List<long> readyWrite)
    {
        var all = read.Union(write).Distinct().Order().ToArray();
        var fds = new Readiness.PollFd[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            fds[i].Fd = (int)all[i];
            if (read.Contains(all[i])) fds[i].Events |= Readiness.In;
            if (write.Contains(all[i])) fds[i].Events |= Readiness.Out;
        }
        int n = Readiness.PollAll(fds, timeout, truncate: false);
        if (n <= 0) return n;
        int ready = 0;
        foreach (var fd in fds)
        {
            if ((fd.Revents & Readiness.Invalid) != 0) return -1;
            bool any = false;
            if ((fd.Events & Readiness.In) != 0 && (fd.Revents & (Readiness.In | Readiness.Hup | Readiness.Err)) != 0)
            {
                readyRead.Add(fd.Fd);
                any = true;
            }
            if ((fd.Events & Readiness.Out) != 0 && (fd.Revents & (Readiness.Out | Readiness.Err)) != 0)
            {
                readyWrite.Add(fd.Fd);
                any = true;
            }
            if (any) ready++;
        }
        return ready;
    }

    private static int SelectWaitSockets(List<long> read, List<long> write, double timeout, List<long> readyRead,
        List<long> readyWrite)
    {
        var r = read.Select(NativeSockets.Find).OfType<System.Net.Sockets.Socket>().ToList();
        var w = write.Select(NativeSockets.Find).OfType<System.Net.Sockets.Socket>().ToList();
        if (r.Count == 0 && w.Count == 0)
        {
            if (timeout < 0) Thread.Sleep(Timeout.Infinite);
            else Thread.Sleep(TimeSpan.FromSeconds(Math.Min(timeout, int.MaxValue / 1000.0)));
            return 0;
        }
        Readiness.SelectAll(r.Count > 0 ? r : null, w.Count > 0 ? w : null, null, timeout);
        readyRead.AddRange(r.Select(NativeSockets.Descriptor).Order());
        readyWrite.AddRange(w.Select(NativeSockets.Descriptor).Order());
        return readyRead.Union(readyWrite).Count();
    }

    private static List<long> Descriptors(KeraLua.Lua lua, int arg)
    {
        var list = new List<long>();
        for (long i = 1; lua.RawGetInteger(arg, i) == LuaType.Number; i++)
        {
            list.Add(lua.ToInteger(-1));
            lua.Pop(1);
        }
        lua.Pop(1);
        return list;
    }

    private static void Push(KeraLua.Lua lua, List<long> fds)
    {
        lua.CreateTable(fds.Count, 0);
        for (int i = 0; i < fds.Count; i++)
        {
            lua.PushInteger(fds[i]);
            lua.RawSetInteger(-2, i + 1);
        }
    }
}
