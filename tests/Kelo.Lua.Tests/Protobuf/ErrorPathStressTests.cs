namespace Kelo.Lua.Tests.Protobuf;

/// <summary>
/// The error path under pressure: many raised errors (argument errors, wire errors, hook errors
/// passed through) on several threads at once, each with its own Lua state, with collections
/// in between. A fault here aborts the test process instead of failing one test.
/// </summary>
public class ErrorPathStressTests
{
    [Fact]
    public void ManyErrorsOnManyThreadsLeaveEveryStateWorking()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            try
            {
                using var lua = new PbLua().WithSchemas();
                lua.Run("""
                    pb.option "enable_hooks"
                    pb.hook("kelo.test.Vec3", function() error({ code = 1 }) end)
                    local bad = pb.encode("kelo.test.Unit", { position = { x = 1 } })
                    local errors = 0
                    for i = 1, 20000 do
                      if not pcall(pb.decode, "kelo.test.Scalars", "\40") then errors = errors + 1 end
                      if not pcall(pb.encode, "kelo.test.Scalars", { f_int32 = "x" }) then errors = errors + 1 end
                      local ok, err = pcall(pb.decode, "kelo.test.Unit", bad)
                      if not ok and type(err) == "table" and err.code == 1 then errors = errors + 1 end
                      if i % 1000 == 0 then collectgarbage() end
                    end
                    assert(errors == 60000, errors)
                    pb.option "disable_hooks"
                    assert(pb.decode("kelo.test.Unit", bad).position.x == 1)
                    """);
            }
            catch (Exception e)
            {
                failures.Add($"thread {n}: {e.Message}");
            }
        }, 16 << 20)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures);
    }
}
