namespace EndToEnd;

/// <summary>Tests that share the engine's process-wide world run one at a time, with no other test beside them.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;
