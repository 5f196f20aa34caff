using System.Numerics;
using Platform.Engine;
using Platform.Particles;
using Platform.Rendering;

namespace Game;

/// <summary>The world gallery's particle fountain: water-blue dots thrown up in a narrow cone, falling back and fading.</summary>
internal sealed partial class WorldGallery
{
    /// <summary>Where the fountain stands, between the crates and beyond them.</summary>
    public static readonly Vector3 FountainPosition = new(1.5f, 0.1f, 6.5f);

    /// <summary>The fountain's particle system; null until the scene is built.</summary>
    public ParticleSystem? Fountain { get; private set; }

    private void AddFountain()
    {
        var holder = new SceneObject("Fountain");
        holder.Transform.Position = FountainPosition;
        var fountain = holder.AddComponent<ParticleSystem>();
        fountain.Shape = ParticleShape.Cone;
        fountain.ShapeAngle = 12f;
        fountain.ShapeRadius = 0.25f;
        fountain.StartSpeed = new ParticleRange(5.5f, 7f);
        fountain.StartLifetime = new ParticleRange(1.5f, 1.9f);
        fountain.StartSize = new ParticleRange(0.3f, 0.5f);
        fountain.StartColor = new Color32(120, 180, 255, 255);
        fountain.GravityModifier = 1f;
        fountain.RateOverTime = 120f;
        fountain.MaxParticles = 500;
        fountain.SimulationSpace = ParticleSimulationSpace.World;
        fountain.SizeOverLifetime = ParticleCurve.Linear(1f, 0.5f);
        fountain.ColorOverLifetime = ParticleGradient.Linear(new Color32(200, 230, 255, 255), new Color32(60, 120, 255, 90));
        holder.AddComponent<ParticleSystemRenderer>();
        Fountain = fountain;
    }
}
