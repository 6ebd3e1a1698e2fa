namespace Reliability.Support;

/// <summary>Tests that touch the engine's process-wide world run one at a time, each from a fresh world.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;
