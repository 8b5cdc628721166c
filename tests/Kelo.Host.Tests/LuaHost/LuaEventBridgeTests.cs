/*
 * Follows a script event from LuaCallStatic.FireEvent over the event bus to handlers written in C#
 * and in Lua. Firing does not call the handlers; they run during the next scene frame, so the
 * tests look at the results both before and after Frame. The record that carries the type and user
 * data is cleared once delivered, so a handler has to copy what it wants to keep. Removal is
 * tested from both languages, and one test pins the fixed answers of the leak checker.
 */
using Kelo.Framework.Events;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.LuaHost;

[Collection(GameCollection.Name)]
public sealed class LuaEventBridgeTests : IDisposable
{
    private readonly HostScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_queued_script_event_arrives_at_the_next_bus_update_and_its_record_is_cleared_after()
    {
        var payload = new object();
        var seen = new List<(object? Sender, int Type, object? Data, LuaSendEventArgs Record)>();
        // Kept in a variable because RemoveEvent needs the same delegate. It copies the fields
        // while the record is still filled, and keeps the record too, so that its later state can
        // be compared.
        EventHandler<GameEventArgs> handler = (sender, e) =>
        {
            var record = (LuaSendEventArgs)e;
            seen.Add((sender, record.EventType, record.UserData, record));
        };
        LuaCallStatic.AddEvent(LuaSendEventArgs.EventId, handler);

        LuaCallStatic.FireEvent(7, "sender", payload);
        Assert.Empty(seen);

        _scene.Frame();
        var delivered = Assert.Single(seen);
        Assert.Equal("sender", delivered.Sender);
        Assert.Equal(7, delivered.Type);
        Assert.Same(payload, delivered.Data);
        // The copied type is still 7, while the record itself now reads -1: it was cleared after
        // the handler returned.
        Assert.Equal(-1, delivered.Record.EventType);
        Assert.Null(delivered.Record.UserData);

        LuaCallStatic.RemoveEvent(LuaSendEventArgs.EventId, handler);
        // Firing without a handler is allowed, and the list staying at one entry shows that the
        // removal took effect.
        LuaCallStatic.FireEvent(8, null, null);
        _scene.Frame();
        Assert.Single(seen);
    }

    [Fact]
    public void A_script_subscribes_fires_and_reads_its_event_through_the_bridge()
    {
        // firedInline takes the length of got straight after FireEvent in the same chunk, so 0
        // proves that delivery did not happen inside the call. The Lua table given as user data
        // comes back to the handler with its name field readable.
        _scene.Lua.DoString(@"
            got = {}
            Kelo.LuaCallStatic.AddEvent(Kelo.LuaSendEventArgs.EventId, function(sender, e)
                got[#got + 1] = e.EventType .. ':' .. e.UserData.name
            end)
            Kelo.LuaCallStatic.FireEvent(7, nil, { name = 'gold' })
            firedInline = #got");

        Assert.Equal(0L, _scene.Lua.DoString("return firedInline"));
        _scene.Frame();
        Assert.Equal("7:gold", _scene.Lua.DoString("return table.concat(got, ',')"));
    }

    [Fact]
    public void New_and_cleared_records_report_minus_one_and_the_id_is_stable()
    {
        var fresh = new LuaSendEventArgs();
        Assert.Equal(-1, fresh.EventType);
        Assert.Equal(LuaSendEventArgs.EventId, fresh.Id);
        // The id comes from the type's hash code, which is stable within one process but may
        // differ in the next, so read it from EventId and do not store it.
        Assert.Equal(typeof(LuaSendEventArgs).GetHashCode(), LuaSendEventArgs.EventId);

        var made = LuaSendEventArgs.Create(3, "x");
        made.Clear();
        Assert.Equal(-1, made.EventType);
        Assert.Null(made.UserData);
    }

    [Fact]
    public void The_leak_checker_answers_neutrally()
    {
        LuaMemoryLeakCheckerHelper.StartMemoryLeakCheck();
        LuaMemoryLeakCheckerHelper.MemoryLeakCheck();
        Assert.Equal(0, LuaMemoryLeakCheckerHelper.PotentialLeakCount);
        // The expected value is the four-letter text "null", not a null reference, and it stays
        // the same after the check is stopped.
        Assert.Equal("null", LuaMemoryLeakCheckerHelper.MemoryTableString);
        Assert.Equal("null", LuaMemoryLeakCheckerHelper.MemoryLeakReport());
        LuaMemoryLeakCheckerHelper.StopMemoryLeakCheck();
        Assert.Equal("null", LuaMemoryLeakCheckerHelper.MemoryTableString);
    }
}

[Collection(GameCollection.Name)]
public sealed class LuaEventRemovalTests : IDisposable
{
    private readonly HostScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_script_removes_the_handler_it_added_by_passing_the_same_function()
    {
        // Both calls pass the same local function, so removal works only if the bridge turns it
        // into equal delegates each time.
        _scene.Lua.DoString(@"
            count = 0
            local function onEvent(sender, e) count = count + 1 end
            local id = Kelo.LuaSendEventArgs.EventId
            Kelo.LuaCallStatic.AddEvent(id, onEvent)
            Kelo.LuaCallStatic.RemoveEvent(id, onEvent)
            Kelo.LuaCallStatic.FireEvent(1, nil, nil)");
        // Needed for the test to mean anything: before a frame the count would be 0 even with the
        // handler still attached.
        _scene.Frame();
        Assert.Equal(0L, _scene.Lua.DoString("return count"));
    }
}
