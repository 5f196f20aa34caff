namespace Platform.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags : byte
{
    /// <summary>Colour (to the background colour) and depth.</summary>
    Color = 0,

    /// <summary>Depth only: it draws over what earlier cameras drew.</summary>
    Depth = 1,

    /// <summary>Nothing.</summary>
    Nothing = 2,
}
