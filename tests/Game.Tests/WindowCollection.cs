namespace Game.Tests;

/// <summary>Tests that open the engine's window in this process: one at a time, since the process has one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "In-process window";
}
