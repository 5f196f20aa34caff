namespace Business.HUD;

/// <summary>Told about a render data's changes, with its batch key from before the change.</summary>
public delegate void RenderDataChangeHandler(RenderData data, RenderDataChangeType changeType, int previousHashCode);
