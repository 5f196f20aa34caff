using System.Numerics;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Animation;
using Platform.Assets;
using Platform.Audio;
using Platform.Engine;
using Platform.Models;
using Platform.Navigation;
using Platform.Rendering;

namespace Game;

/// <summary>
/// The world gallery's moving parts: the navigation mesh over the ground with the crates carved out of it,
/// the generated walker and monster walking from waypoint to waypoint around them, the name plate and a
/// looping sound riding on the walker, heard by a listener on the main camera.
/// </summary>
internal sealed partial class WorldGallery
{
    public const string WalkerModel = "walker";
    public const string MonsterModel = "monster";
    public const string LoopSound = "world_hum";

    /// <summary>The walkers' round, a loop that passes between and around the crates.</summary>
    private static readonly Vector3[] Waypoints =
    [
        new(-5, 0, 1), new(-1, 0, 7.5f), new(5, 0, 5), new(4.5f, 0, -1.5f), new(0, 0, 3.2f), new(-5.5f, 0, 8),
    ];

    private readonly List<Walker> _walkers = new();

    /// <summary>The looping sound's source, on the walker; null until it plays.</summary>
    public AudioSource? Sound { get; private set; }

    private void AddLife(SceneObject ground, SceneObject[] crates, SceneObject plate, SceneObject fallbackWalker)
    {
        var surface = ground.AddComponent<NavMeshSurface>();
        surface.Center = new Vector3(0, -0.5f, 0);
        surface.Size = new Vector3(60, 1, 60);
        foreach (var crate in crates)
        {
            var obstacle = crate.AddComponent<NavMeshObstacle>();
            obstacle.Shape = NavMeshObstacleShape.Box;
            obstacle.Size = Vector3.One;
            obstacle.Carving = true;
        }
        if (NavMesh.BuildFromScene(new NavMeshBuildSettings { CellSize = 0.25f, AgentRadius = 0.4f }) == null)
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Gallery has no navigation mesh");

        var walker = Place(WalkerModel, Waypoints[0], 0, 1.7f);
        var monster = Place(MonsterModel, Waypoints[3], 3, 1.3f);
        AddHud(monster?.Transform);
        if (walker == null)
            return;
        // The name plate and the sound leave the stand-in box for the walking model.
        fallbackWalker.SetActive(false);
        _walker = null;
        plate.Transform.SetParent(walker.Transform, false);
        plate.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        plate.Transform.LocalScale = Vector3.One;

        Camera.Main?.SceneObject.AddComponent<AudioListener>();
        if (ZBundleLoader.Instance.LoadAsset(LoopSound, AssetKind.AudioClip, false) is AudioClipAsset clip)
        {
            Sound = walker.AddComponent<AudioSource>();
            Sound.Clip = clip;
            Sound.Loop = true;
            Sound.SpatialBlend = 1f;
            Sound.RolloffMode = AudioRolloffMode.Linear;
            Sound.MinDistance = 2f;
            Sound.MaxDistance = 40f;
            Sound.Volume = 0.6f;
            Sound.Play();
        }
        else
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Gallery asset not loaded:", LoopSound);
        }
    }

    /// <summary>Places a model with its controller and an agent that starts toward waypoint <paramref name="next"/>; null when the model is missing.</summary>
    private SceneObject? Place(string name, Vector3 position, int next, float speed)
    {
        var loader = ZBundleLoader.Instance;
        if (loader.LoadAsset(name, AssetKind.Model, false) is not ModelAsset model)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Gallery asset not loaded:", name);
            return null;
        }
        var controller = (loader.LoadAsset(name + "_controller", AssetKind.AnimatorController, false) as AnimatorControllerAsset)?.Controller;
        var placed = ModelPlacement.Place(model, position, 0f, controller);
        var agent = placed.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = 6f;
        agent.StoppingDistance = 0.3f;
        agent.Radius = 0.4f;
        agent.SetDestination(Waypoints[next]);
        _walkers.Add(new Walker(agent, placed.GetComponent<Animator>(), next));
        return placed;
    }

    /// <summary>Sends each agent on to its next waypoint when it arrives, and feeds its speed to its animator.</summary>
    private void MoveWalkers()
    {
        for (var i = 0; i < _walkers.Count; i++)
        {
            var walker = _walkers[i];
            if (!walker.Agent.HasPath || walker.Agent.RemainingDistance <= walker.Agent.StoppingDistance + 0.05f)
            {
                walker.Next = (walker.Next + 1) % Waypoints.Length;
                walker.Agent.SetDestination(Waypoints[walker.Next]);
            }
            walker.Animator?.SetFloat("Speed", walker.Agent.Velocity.Length());
        }
    }

    private sealed class Walker(NavMeshAgent agent, Animator? animator, int next)
    {
        public NavMeshAgent Agent { get; } = agent;

        public Animator? Animator { get; } = animator;

        public int Next { get; set; } = next;
    }
}
