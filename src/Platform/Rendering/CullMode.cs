namespace Platform.Rendering;

/// <summary>Which triangle faces a pass skips (front faces wind counter-clockwise on screen).</summary>
public enum CullMode : byte
{
    Off = 0,
    Back = 1,
    Front = 2,
}
