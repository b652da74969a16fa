namespace Brimhollow.Tests;

/// <summary>
/// Tests that boot the game scene share its single-instance fields, so they run one at a time and
/// never beside another collection.
/// </summary>
[CollectionDefinition("GameScene", DisableParallelization = true)]
public sealed class GameSceneCollection
{
}
