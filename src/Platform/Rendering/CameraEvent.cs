namespace Platform.Rendering;

/// <summary>The stage of a camera's frame at which attached command lists run.</summary>
public enum CameraEvent : byte
{
    /// <summary>After the camera drew everything else (scene, frame draws, world-space UI).</summary>
    AfterEverything = 0,
}
