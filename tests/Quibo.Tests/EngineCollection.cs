namespace Quibo.Tests;

/// <summary>Tests that run an engine share process-wide state (the current engine, the log, singletons); they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
