namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// Tests that touch the engine's and the game's class-level state in this process (a scene, the log, the data
/// directory, the warm-up's rehearsal) share one collection that runs alone, never beside another test.
/// </summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection { }
