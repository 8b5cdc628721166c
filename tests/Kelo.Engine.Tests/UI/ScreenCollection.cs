namespace Kelo.Engine.Tests.UI;

/// <summary>Tests that set the process-wide screen size, input source or event system run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    public const string Name = "Screen";
}
