/*
 * Checks the Wi-Fi test, the choice of an IPv4 address and the host lookup that calls back on the
 * main thread. The constructor puts a private queue into ToolsServices.MainThread, and Dispose
 * restores it and the reachability, since both are static; the shared collection keeps its test
 * classes from running side by side. A lookup started with no current world calls back through
 * that queue, which DrainUntil empties. One started while World.Current is set is called back by
 * that world's frames instead.
 */
using System.Diagnostics;
using System.Net;
using Kelo.Engine.Platform;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Framework.Logging;

namespace Kelo.Host.Tests.Util;

[Collection(ToolsServicesCollection.Name)]
public sealed class NetworkTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the queue that was in
    /// place before the test's own one replaces it.
    /// </summary>
    private readonly MainThreadQueue _originalQueue = ToolsServices.MainThread;
    private readonly InternetReachability _originalReachability = AppInfo.InternetReachability;
    private readonly MainThreadQueue _queue = new();

    public NetworkTests() => ToolsServices.MainThread = _queue;

    public void Dispose()
    {
        ToolsServices.MainThread = _originalQueue;
        AppInfo.InternetReachability = _originalReachability;
    }

    [Theory]
    [InlineData(InternetReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(InternetReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(InternetReachability.NotReachable, false)]
    public void IsWifi_is_true_only_on_a_local_area_network(InternetReachability reachability, bool expected)
    {
        AppInfo.InternetReachability = reachability;

        Assert.Equal(expected, Tools.IsWifi());
    }

    /// <summary>
    /// The first IPv4 address in list order wins and IPv6 ones are passed over. An entry without
    /// any IPv4 address gives null.
    /// </summary>
    public static TheoryData<string[], string?> HostEntries => new()
    {
        { new[] { "::1", "10.0.0.2", "10.0.0.3" }, "10.0.0.2" },
        { new[] { "127.0.0.1" }, "127.0.0.1" },
        { new[] { "::1", "fe80::1" }, null },
        { Array.Empty<string>(), null },
    };

    [Theory]
    [MemberData(nameof(HostEntries))]
    public void The_first_IPv4_address_of_an_entry_is_chosen(string[] addresses, string? expected)
    {
        var entry = new IPHostEntry { AddressList = addresses.Select(IPAddress.Parse).ToArray() };

        Assert.Equal(expected, Tools.GetIpAddressFromIpHostEntry(entry)?.ToString());
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    [InlineData("192.168.1.20")]
    public void An_address_literal_is_called_back_before_the_call_returns(string host)
    {
        IPAddress? received = null;

        Tools.GetIpAddress(host, address => received = address);

        Assert.Equal(IPAddress.Parse(host), received);
        // A literal needs no lookup, so the callback has already run and nothing was queued.
        Assert.Equal(0, _queue.Count);
    }

    [Fact]
    public void A_resolved_name_is_called_back_on_the_draining_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        IPAddress? received = null;
        int calls = 0;
        int callbackThread = -1;

        Tools.GetIpAddress("localhost", address =>
        {
            received = address;
            calls++;
            callbackThread = Environment.CurrentManagedThreadId;
        });

        Assert.Equal(0, calls); // nothing runs until the frame drains the queue
        DrainUntil(() => calls > 0);
        Assert.Equal(1, calls);
        Assert.NotNull(received);
        Assert.True(IPAddress.IsLoopback(received));
        Assert.Equal(mainThread, callbackThread);
    }

    [Fact]
    public void A_lookup_started_in_a_frame_is_called_back_in_a_later_frame_of_that_world()
    {
        var world = new World(new ManualFrameClock());
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(IPAddress? Address, int Thread, int Frame)>();
        // The world is current only during the call. It is null again before any frame runs, so
        // the lookup has to remember the world it was started in.
        World.Current = world;
        try
        {
            Tools.GetIpAddress("localhost", address => calls.Add((address, Environment.CurrentManagedThreadId, world.Time.FrameCount)));
        }
        finally
        {
            World.Current = null;
        }

        var wait = Stopwatch.StartNew();
        // The lookup takes real time, not the manual clock's, so a stopwatch limits the wait.
        // After a timeout the list is still empty and Assert.Single fails.
        while (calls.Count == 0 && wait.Elapsed < TimeSpan.FromSeconds(20))
        {
            world.BeginFrame(1.0 / 60.0);
            world.RunEnginePhases();
            Thread.Sleep(1);
        }

        var call = Assert.Single(calls);
        Assert.True(IPAddress.IsLoopback(call.Address!));
        Assert.Equal(mainThread, call.Thread);
        Assert.True(call.Frame >= 1);
        // The private queue stays empty because this callback was delivered by the world.
        Assert.Equal(0, _queue.Count);
    }

    [Fact]
    public void A_lookup_that_fails_outright_warns_and_calls_back_with_no_address()
    {
        using var log = Log.BeginCapture();
        string badName = new string('a', 300); // longer than any host name may be
        bool called = false;
        // Starts as a non-null address, so the later null check proves that the callback really
        // passed null.
        IPAddress? received = IPAddress.None;

        Tools.GetIpAddress(badName, address =>
        {
            called = true;
            received = address;
        });
        DrainUntil(() => called);

        Assert.Null(received);
        var warning = Assert.Single(log.MessagesAt(LogLevel.Warning));
        Assert.StartsWith("GetIpAddress: the name lookup of '" + badName + "' failed: ", warning);
    }

    [Fact]
    public void A_lookup_without_a_callback_completes_quietly()
    {
        Tools.GetIpAddress("localhost", null);

        // Even without a callback the lookup posts work to the queue. An empty queue alone proves
        // nothing, as it is also empty before the lookup finishes, so at least one drained action
        // is required.
        DrainUntil(() => _queue.Count == 0 && _drained > 0);
    }

    /// <summary>
    /// Sums the actions run by DrainUntil in this test instance, for conditions that must know
    /// whether anything ran.
    /// </summary>
    private int _drained;

    /// <summary>Plays the frame: drains the queue until <paramref name="done"/>, giving up after a generous wait.</summary>
    private void DrainUntil(Func<bool> done)
    {
        var wait = Stopwatch.StartNew();
        while (!done())
        {
            _drained += _queue.RunPending();
            // Checked again right after the drain, so that success ends the loop without a sleep
            // and cannot be turned into a timeout failure.
            if (done())
            {
                break;
            }

            if (wait.Elapsed > TimeSpan.FromSeconds(20))
            {
                Assert.Fail("the lookup never completed");
            }

            Thread.Sleep(5);
        }
    }
}
