namespace Telemetry.Tests;

/// <summary>The reporters and the analytics client are process-wide, like the engine's world: these tests run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;
