namespace Quibo.Tests;

/// <summary>
/// Tests that share process-wide state (the player record and the other single instances, the key-value
/// store, the log's sinks, the data folder, the random source) run one at a time in this collection.
/// A test class that only drives an engine of its own needs none of it and runs beside the others.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
