namespace Tumble.Game.Tests;

/// <summary>
/// Tests that read or write the game's process-wide holders (the editor hand-over text is read by
/// every board load) run one at a time, apart from everything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
