namespace Platform.Lua;

/// <summary>
/// What a state still holds across the boundary, taken by <see cref="LuaState.GetReferenceReport"/>:
/// host objects that Lua still references (by type), Lua values C# holds through references it has not
/// disposed (<see cref="LuaFunction"/>, <see cref="LuaTable"/>), and references that were never disposed
/// but whose C# objects the collector reclaimed (their registry slots were released by the finaliser).
/// Groups are ordered by count, largest first, then by name.
/// </summary>
public sealed class LuaReferenceReport
{
    public LuaReferenceReport(
        IReadOnlyList<LuaReferenceGroup> hostObjects,
        IReadOnlyList<LuaReferenceGroup> heldReferences,
        IReadOnlyList<LuaReferenceGroup> finalisedReferences)
    {
        HostObjects = hostObjects;
        HeldReferences = heldReferences;
        FinalisedReferences = finalisedReferences;
    }

    public IReadOnlyList<LuaReferenceGroup> HostObjects { get; }

    public IReadOnlyList<LuaReferenceGroup> HeldReferences { get; }

    public IReadOnlyList<LuaReferenceGroup> FinalisedReferences { get; }

    public int HostObjectCount => Sum(HostObjects);

    public int HeldReferenceCount => Sum(HeldReferences);

    public int FinalisedReferenceCount => Sum(FinalisedReferences);

    private static int Sum(IReadOnlyList<LuaReferenceGroup> groups)
    {
        var total = 0;
        foreach (var group in groups)
            total += group.Count;
        return total;
    }
}
