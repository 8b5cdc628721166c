/*
 * Round-trips a linked chain of messages through pb on a thread with a 1 MiB stack, so recursion
 * that uses too much stack per level shows up.
 */
namespace Kelo.Lua.Tests.Protobuf;

/// <summary>Messages nested up to the limit encode and decode, even on a thread with a small stack.</summary>
public class NestingTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(999)]
    public void DeepMessagesRoundTripOnASmallStack(int depth)
    {
        // An exception escaping the thread would end the test process, so it is stored here and
        // checked after Join.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var lua = new PbLua().WithSchemas();
                // Depth 10 means the root "0" plus nine nested nodes, so the walk counts 9 and
                // ends at name "9".
                lua.Run($$"""
                    pb.option "no_default_values"
                    local root = { name = "0" }
                    local node = root
                    for i = 1, {{depth - 1}} do node.next = { name = tostring(i) }; node = node.next end
                    local t = pb.decode("kelo.test.Node", pb.encode("kelo.test.Node", root))
                    local n = 0
                    while t.next do t = t.next; n = n + 1 end
                    assert(n == {{depth - 1}} and t.name == "{{depth - 1}}", n)
                    """);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 1 << 20);
        thread.Start();
        thread.Join();
        Assert.Null(failure);
    }
}
