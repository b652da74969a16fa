namespace Brimhollow.Tests;

/// <summary>
/// Tests that read a single-instance field (<c>canvas_handler.instance</c>, <c>TrafficLaneManager.Instance</c>,
/// <c>UnfreezeManager.Instance</c>, <c>ChaseCamera.Instance</c>) would see another test's scene through it when
/// run beside one, so they run one at a time and never beside another collection. The game itself reaches its
/// managers through the scene or handed fields, so every other test runs in parallel.
/// </summary>
[CollectionDefinition("GameScene", DisableParallelization = true)]
public sealed class GameSceneCollection
{
}
