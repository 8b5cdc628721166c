/*
 * Tests calling component methods by name, either directly with SendMessage or from another thread
 * with PostMessage, plus component lookup by type name. Receiver and Other record what reaches
 * them, and CapturingSink collects the log lines that stand in for exceptions. Posted messages
 * wait in the world until the next Step, while sent ones run before the call returns.
 */
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Scene;
using Kelo.Engine.Tests.Diagnostics;

namespace Kelo.Engine.Tests.Scene;

/// <summary>
/// xunit does not run classes of the same collection in parallel, so tests sharing this collection
/// do not overlap while a sink is capturing log lines.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class MessageTests
{
    private readonly TestWorld _t = new();

    public sealed class Receiver : Component
    {
        public List<string> Got { get; } = new();

        /// <summary>
        /// Private, yet the tests expect it to be called, so lookup by name must include non-public
        /// methods.
        /// </summary>
        private void ReceiveMessage(string text) => Got.Add($"text:{text}");

        public void Ping() => Got.Add("ping");

        public void Count(int n) => Got.Add($"int:{n}");

        public void Explode() => throw new InvalidOperationException("receiver failed");
    }

    public sealed class Other : Component
    {
        public int Pings;

        public void Ping() => Pings++;

        /// <summary>
        /// Adds 100 where Ping adds 1, so the total tells which of the two calls arrived.
        /// </summary>
        public void Explode() => Pings += 100;
    }

    /// <summary>
    /// A null line means nothing may be recorded. A surplus argument is dropped, as with Ping, but
    /// one of the wrong type makes the call count as not received.
    /// </summary>
    [Theory]
    [InlineData("ReceiveMessage", "hi", true, "text:hi")]
    [InlineData("Ping", null, true, "ping")]
    [InlineData("Ping", "ignored", true, "ping")]
    [InlineData("Count", 3, true, "int:3")]
    [InlineData("Count", "wrong type", false, null)]
    [InlineData("Missing", null, false, null)]
    public void Send_message_calls_matching_methods_by_name(string method, object? argument, bool received, string? line)
    {
        GameObject go = _t.Create("x");
        var receiver = go.AddComponent<Receiver>();
        Assert.Equal(received, go.SendMessage(method, argument));
        Assert.Equal(line is null ? Array.Empty<string>() : new[] { line }, receiver.Got);
    }

    [Fact]
    public void Every_component_receives_and_a_throwing_receiver_is_logged()
    {
        using var sink = new CapturingSink();
        GameObject go = _t.Create("x");
        go.AddComponent<Receiver>();
        var other = go.AddComponent<Other>();

        go.SendMessage("Ping");
        // Receiver was added first and throws, yet Other must still be reached: 1 from Ping plus
        // 100 from Explode gives 101.
        go.SendMessage("Explode");
        go.SendMessage("Nobody", requireReceiver: true);

        Assert.Equal(101, other.Pings);
        Assert.Contains(sink.Lines, l => l.Level == EngineLogLevel.Exception && l.Message.Contains("receiver failed"));
        Assert.Contains(sink.Lines, l => l.Level == EngineLogLevel.Error && l.Message.Contains("Nobody"));
    }

    [Fact]
    public void A_posted_message_from_another_thread_is_delivered_at_the_next_update()
    {
        using var sink = new CapturingSink();
        var receiver = _t.Create("SDKHelper").AddComponent<Receiver>();
        var sender = new Thread(() =>
        {
            _t.World.PostMessage("SDKHelper", "ReceiveMessage", "{\"msgType\":1}");
            _t.World.PostMessage("Nobody", "ReceiveMessage", "lost");
        });
        sender.Start();
        // Joining proves both messages were posted before the empty check, so the list is empty
        // because delivery waits for the update.
        sender.Join();
        Assert.Empty(receiver.Got);

        _t.Step();

        Assert.Equal(new[] { "text:{\"msgType\":1}" }, receiver.Got);
        Assert.Contains(sink.Lines, l => l.Level == EngineLogLevel.Warning && l.Message.Contains("'Nobody'"));
    }

    [Fact]
    public void Components_can_be_found_by_type_name()
    {
        GameObject go = _t.Create("x");
        var receiver = go.AddComponent<Receiver>();
        Assert.Same(receiver, go.GetComponent("Receiver"));
        // The full name of this nested type includes the enclosing class, so both the short and
        // the long form must match.
        Assert.Same(receiver, go.GetComponent(typeof(Receiver).FullName!));
        Assert.Same(go.Transform, go.GetComponent("Transform"));
        Assert.Null(go.GetComponent("Image"));
    }
}
