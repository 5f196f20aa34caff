namespace Platform.Engine;

/// <summary>The parts of a frame whose time <see cref="FrameProfiler"/> keeps, in the order they run.</summary>
public enum FramePass
{
    /// <summary>Agent movement written back into the battle objects' Lua tables, before the scripts.</summary>
    ObjectsPreUpdate,

    /// <summary>The scripts' frame event and the release pass of objects Lua dropped.</summary>
    Scripts,

    /// <summary>Table values the scripts flagged, applied to the battle objects.</summary>
    ObjectsUpdate,

    /// <summary>The instanced decoration groups drawn.</summary>
    InstancedGroups,

    /// <summary>The drawn meshes queued.</summary>
    DrawMeshes,

    /// <summary>The scripts' late event.</summary>
    LateScripts,

    /// <summary>The HUD's tick: graphics rebuilt and its command lists recorded.</summary>
    Hud,

    /// <summary>Drawing the frame: cameras with their command lists, the UI and the overlays, submitted to the driver.</summary>
    Draw,

    /// <summary>The buffer swap; it holds the wait for the frame rate when the loop is paced.</summary>
    Swap,
}
