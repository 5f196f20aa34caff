namespace Shell.Tests.Start;

/// <summary>
/// Boot tests that run the real executable one after another, on one build of the demo content: each
/// boot is heavy, and boots side by side slow each other down.
/// </summary>
[CollectionDefinition(Name)]
public sealed class BootRunsCollection : ICollectionFixture<BootContentFixture>
{
    public const string Name = "Boot runs";
}
