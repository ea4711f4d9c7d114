namespace Quibo.Tests;

/// <summary>
/// Tests that change process-wide state (the player record and the other single instances, the key-value
/// store, the data folder, the content folder and its caches, the backend client's settings) run one at a
/// time in this collection, which xunit runs after the classes that run in parallel.
/// A test class that drives only an engine of its own (with a log of its own, <c>EngineOptions.Log</c>) and at
/// most reads the shipped content needs none of it and runs beside the others.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
