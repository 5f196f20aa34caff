namespace Assets.Script.Mono;

/// <summary>A per-frame handler subscribed to <see cref="UnionMonoMgr.OnUpdate"/>.</summary>
public delegate void OnUpdateDelegate();
