namespace Platform.Rendering;

/// <summary>A command list a camera replayed in the recorded frame.</summary>
public sealed record RecordedReplay(string CommandList, string Camera);
