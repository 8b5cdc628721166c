namespace Kelo.Engine.Tests;

/// <summary>
/// Tests that change process-wide engine state (the log sink, quality, application facts) run one at a
/// time in this collection, so parallel test classes never see each other's settings.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide engine state";
}
