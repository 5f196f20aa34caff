namespace Platform.Tests;

/// <summary>
/// Tests that touch process-wide state (application folders, the engine log, the main thread) run
/// one at a time in this collection.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
