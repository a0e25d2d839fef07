namespace Tumble.Game.Tests;

/// <summary>
/// Tests that change the game's process-wide ranking client run one at a time, apart from everything
/// else (the editor hand-over is given per world, so board loads need no such care).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
