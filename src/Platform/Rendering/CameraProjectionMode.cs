/*
 * Selects between two projection kinds; an unset field defaults to Perspective.
 */
namespace Platform.Rendering;

public enum CameraProjectionMode : byte
{
    Perspective = 0,
    Orthographic = 1,
}
