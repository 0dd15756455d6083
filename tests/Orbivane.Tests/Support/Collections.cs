namespace Orbivane.Tests.Support;

/// <summary>
/// Tests that set the class-wide display bounds to other screens than the game's run alone,
/// so no play-scene test reads their values meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayBoundsCollection
{
    public const string Name = "Display bounds";
}
