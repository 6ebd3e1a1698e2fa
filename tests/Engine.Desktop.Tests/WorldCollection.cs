namespace Engine.Desktop.Tests;

/// <summary>Tests that share the engine's process-wide world run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;
