namespace Kelo.Cli.Tests.Build;

/// <summary>Tests that set the host's process-wide paths (AppInfo) run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStaticsCollection
{
    public const string Name = "host statics";
}
