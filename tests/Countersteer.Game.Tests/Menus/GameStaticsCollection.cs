namespace Countersteer.Game.Tests.Menus;

/// <summary>Tests that touch the game's and the kit's statics (single instances, the kit's runtime, the network client) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
