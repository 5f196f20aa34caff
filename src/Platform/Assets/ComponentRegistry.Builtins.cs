using Platform.Audio;
using Platform.Navigation;
using Platform.Rendering;

namespace Platform.Assets;

// The engine's own component types that scenes and templates may name without any registration of their
// callers: a scene authored with a camera, a listener and navigation ground loads the same in the game
// and in tools. They are registered before the first lookup.
public static partial class ComponentRegistry
{
    /// <summary>Type names of the engine's components a scene may hold.</summary>
    public static readonly IReadOnlyList<string> BuiltinTypeNames = ["Camera", "SceneLight", "AudioListener", "NavMeshSurface", "NavMeshBaker"];

    static ComponentRegistry()
    {
        _factories.Add("Camera", static () => new Camera());
        _factories.Add("SceneLight", static () => new SceneLight());
        _factories.Add("AudioListener", static () => new AudioListener());
        _factories.Add("NavMeshSurface", static () => new NavMeshSurface());
        _factories.Add("NavMeshBaker", static () => new NavMeshBaker());
    }
}
