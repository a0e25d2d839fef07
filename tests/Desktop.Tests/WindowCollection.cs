namespace Tumble.Desktop.Tests;

/// <summary>The tests that open the real window run one at a time, so their runs (and X servers) never overlap.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Real window";
}
