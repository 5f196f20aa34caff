namespace Assets.KvAsset.Runtime;

/// <summary>Where a bundle record's load stands; an unload request (<see cref="ZBundleData.UnloadState"/>) may come on top of any of them.</summary>
public enum ZBundleLoadPhase : byte
{
    /// <summary>Nothing asked yet, or an earlier request was given up.</summary>
    NotLoaded,

    /// <summary>The dependencies were asked for; their answers are awaited before the bundle's own load.</summary>
    WaitingForDepends,

    /// <summary>A synchronous load is loading the dependencies; their answers must not start an asynchronous load.</summary>
    LoadingDependsSync,

    /// <summary>The bundle's own load runs: waiting for the engine, or for its file to download.</summary>
    Loading,

    /// <summary>The load has completed, with a bundle or without one.</summary>
    Loaded,
}
