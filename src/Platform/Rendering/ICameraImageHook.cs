namespace Platform.Rendering;

/// <summary>
/// A component on a camera's scene object that sees the camera's finished image each frame while it is
/// enabled: it must fill <paramref name="destination"/> (at least copy <paramref name="source"/> into it
/// with <see cref="Graphics.Blit(Texture, RenderTexture?)"/>), which then replaces the camera's image.
/// Several hooks on one camera run in component order, each reading the previous one's result.
/// </summary>
public interface ICameraImageHook
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
