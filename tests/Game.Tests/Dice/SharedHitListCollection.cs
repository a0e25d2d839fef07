namespace Tumble.Game.Tests.Dice;

/// <summary>
/// The roll controller's UI hit list is shared by every instance in the process, so tests whose
/// presses run the overlap test must not run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedHitListCollection
{
    public const string Name = "Shared UI hit list";
}
