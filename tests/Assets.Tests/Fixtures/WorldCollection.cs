namespace Assets.Tests.Fixtures;

/// <summary>Tests that share the engine's process-wide world, and the asset manager in it, run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;
