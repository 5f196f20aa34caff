using System.Numerics;
using Core;
using Core.MemoryManagement;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// Creates, recycles and runs the HUD layers. <see cref="Render"/> hands the command lists out from the
/// last created layer to the first, so the last created records into the first list and draws underneath.
/// A layer that is not active takes no list. Main thread only.
/// </summary>
public sealed class RendererMgr : Singleton<RendererMgr>
{
    private readonly List<Renderer> _renderers = new();

    /// <summary>False stops all HUD drawing.</summary>
    public bool isActive = true;

    private RendererMgr()
    {
    }

    public int Count => _renderers.Count;

    public Renderer Get(string name, Matrix4x4 vpMatrix)
    {
        var renderer = ObjectPool<Renderer>.Get();
        renderer.Init(name, vpMatrix);
        _renderers.Add(renderer);
        return renderer;
    }

    public Renderer Get(string name, RenderTexture? renderTexture, Matrix4x4 vpMatrix)
    {
        var renderer = Get(name, vpMatrix);
        renderer.renderTexture = renderTexture;
        return renderer;
    }

    public void Recycle(ref Renderer? renderer)
    {
        if (renderer == null)
            return;
        _renderers.Remove(renderer);
        renderer.Clear();
        ObjectPool<Renderer>.Reuse(ref renderer);
    }

    /// <summary>Records every active layer, last created first, each into the next list <paramref name="func"/> hands out.</summary>
    public void Render(Func<CommandList> func)
    {
        if (!isActive)
            return;
        for (var i = _renderers.Count - 1; i >= 0; i--)
        {
            var renderer = _renderers[i];
            if (!renderer.isActive)
            {
                renderer.ForgetRecording();
                continue;
            }
            renderer.Render(func());
        }
    }

    public void Destroy()
    {
        for (var i = _renderers.Count - 1; i >= 0; i--)
        {
            Renderer? renderer = _renderers[i];
            renderer.Clear();
            ObjectPool<Renderer>.Reuse(ref renderer);
        }
        _renderers.Clear();
        isActive = true;
    }
}
