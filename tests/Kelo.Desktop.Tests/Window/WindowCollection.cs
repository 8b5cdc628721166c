namespace Kelo.Desktop.Tests.Window;

/// <summary>The window library keeps one window per process, so window tests never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
