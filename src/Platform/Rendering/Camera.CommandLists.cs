namespace Platform.Rendering;

/// <summary>Command lists attached to a camera: replayed every frame at their stage, in the order attached.</summary>
public sealed partial class Camera
{
    private readonly List<CommandList> _afterEverything = new();

    public int CommandListCount(CameraEvent stage) => ListOf(stage).Count;

    public IReadOnlyList<CommandList> GetCommandLists(CameraEvent stage) => ListOf(stage);

    /// <summary>Attaches a list at <paramref name="stage"/> after those attached before; a list attached twice runs twice.</summary>
    public void AddCommandList(CameraEvent stage, CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ListOf(stage).Add(list);
    }

    /// <summary>Detaches every attachment of <paramref name="list"/> at <paramref name="stage"/>.</summary>
    public void RemoveCommandList(CameraEvent stage, CommandList list)
    {
        var lists = ListOf(stage);
        for (var i = lists.Count - 1; i >= 0; i--)
        {
            if (lists[i] == list)
                lists.RemoveAt(i);
        }
    }

    public void RemoveCommandLists(CameraEvent stage) => ListOf(stage).Clear();

    internal List<CommandList> ListOf(CameraEvent stage) => stage switch
    {
        CameraEvent.AfterEverything => _afterEverything,
        _ => throw new ArgumentOutOfRangeException(nameof(stage)),
    };

    private void ClearCommandLists() => _afterEverything.Clear();
}
