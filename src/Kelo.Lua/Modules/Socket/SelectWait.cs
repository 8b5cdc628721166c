using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// The OS half of <c>socket.select</c>: waits on lists of descriptors. The Lua half (in the module's
/// Lua source) asks each object for its descriptor and dirtiness, so a script's own <c>getfd</c> or
/// <c>dirty</c> runs as plain Lua, errors and all.
/// </summary>
/// <remarks>A frame loop calls this every frame: its buffers are kept per thread and reused.</remarks>
internal static class SelectWait
{
    public static readonly LuaFunction Function = SocketFunction.Wrap(Wait);

    [ThreadStatic] private static Buffers? _buffers;

    private sealed class Buffers
    {
        public readonly List<long> Read = new();
        public readonly List<long> Write = new();
        public readonly List<long> ReadyRead = new();
        public readonly List<long> ReadyWrite = new();
        public Readiness.PollFd[] Fds = new Readiness.PollFd[16];
    }

    /// <summary>
    /// <c>wait(readfds, writefds, timeout)</c> → count, ready-to-read fds, ready-to-write fds (both
    /// ascending); count is -1 when the OS call failed. Stack: [-0, +3].
    /// </summary>
    private static int Wait(KeraLua.Lua lua)
    {
        var b = _buffers ??= new Buffers();
        Descriptors(lua, 1, b.Read);
        Descriptors(lua, 2, b.Write);
        double timeout = lua.ToNumber(3);
        b.ReadyRead.Clear();
        b.ReadyWrite.Clear();
        int count = Readiness.UsesPoll ? PollWait(b, timeout) : SelectSockets(b, timeout);
        lua.PushInteger(count);
        Push(lua, b.ReadyRead);
        Push(lua, b.ReadyWrite);
        return 3;
    }

    private static int PollWait(Buffers b, double timeout)
    {
        b.Read.Sort();
        b.Write.Sort();
        if (b.Fds.Length < b.Read.Count + b.Write.Count) b.Fds = new Readiness.PollFd[(b.Read.Count + b.Write.Count) * 2];
        // Merge the two sorted lists into one ascending poll set.
        int n = 0, r = 0, w = 0;
        while (r < b.Read.Count || w < b.Write.Count)
        {
            long fd = w >= b.Write.Count || (r < b.Read.Count && b.Read[r] <= b.Write[w]) ? b.Read[r] : b.Write[w];
            short events = 0;
            if (r < b.Read.Count && b.Read[r] == fd) { events |= Readiness.In; r++; }
            if (w < b.Write.Count && b.Write[w] == fd) { events |= Readiness.Out; w++; }
            b.Fds[n++] = new Readiness.PollFd { Fd = (int)fd, Events = events };
        }
        var fds = b.Fds.AsSpan(0, n);
        int result = Readiness.PollAll(fds, timeout, truncate: false);
        if (result <= 0) return result;
        int ready = 0;
        foreach (var fd in fds)
        {
            if ((fd.Revents & Readiness.Invalid) != 0) return -1;
            bool any = false;
            if ((fd.Events & Readiness.In) != 0 && (fd.Revents & (Readiness.In | Readiness.Hup | Readiness.Err)) != 0)
            {
                b.ReadyRead.Add(fd.Fd);
                any = true;
            }
            if ((fd.Events & Readiness.Out) != 0 && (fd.Revents & (Readiness.Out | Readiness.Err)) != 0)
            {
                b.ReadyWrite.Add(fd.Fd);
                any = true;
            }
            if (any) ready++;
        }
        return ready;
    }

    private static int SelectSockets(Buffers b, double timeout)
    {
        var r = b.Read.Select(NativeSockets.Find).OfType<System.Net.Sockets.Socket>().ToList();
        var w = b.Write.Select(NativeSockets.Find).OfType<System.Net.Sockets.Socket>().ToList();
        if (r.Count == 0 && w.Count == 0)
        {
            if (timeout < 0) Thread.Sleep(Timeout.Infinite);
            else Thread.Sleep(TimeSpan.FromSeconds(Math.Min(timeout, int.MaxValue / 1000.0)));
            return 0;
        }
        Readiness.SelectAll(r.Count > 0 ? r : null, w.Count > 0 ? w : null, null, timeout);
        b.ReadyRead.AddRange(r.Select(NativeSockets.Descriptor).Order());
        b.ReadyWrite.AddRange(w.Select(NativeSockets.Descriptor).Order());
        return b.ReadyRead.Union(b.ReadyWrite).Count();
    }

    private static void Descriptors(KeraLua.Lua lua, int arg, List<long> into)
    {
        into.Clear();
        for (long i = 1; lua.RawGetInteger(arg, i) == LuaType.Number; i++)
        {
            into.Add(lua.ToInteger(-1));
            lua.Pop(1);
        }
        lua.Pop(1);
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
