namespace Kelo.Host.Tests.Util;

/// <summary>Tests that swap <see cref="ToolsServices"/> or other process-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ToolsServicesCollection
{
    public const string Name = "Tools services";
}

/// <summary>A clock that says what the test tells it.</summary>
internal sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
