namespace Shell.Tests;

/// <summary>Tests that touch the engine's process-wide state (console, clocks, main thread, services) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
