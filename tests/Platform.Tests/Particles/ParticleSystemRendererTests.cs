/*
 * Draws 1500 emitted particles in a headless session and reads back the recorded world draws,
 * first with instancing available and then without it. The first pass is kept in a list so that
 * the second can be compared with it element by element. A new frame replaces the recorded draws
 * and the renderer's counters, so a check must follow the frame it is about.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Particles;
using Platform.Rendering;
using Platform.Tests.Rendering;

namespace Platform.Tests.Particles;

[Collection("Engine")]
public sealed class ParticleSystemRendererTests
{
    [Fact]
    public void Particles_draw_as_instanced_billboards_in_batches_and_the_same_elements_per_element()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var host = new SceneObject("fountain");
        host.Transform.Position = new Vector3(3, 0, 0);
        var system = host.AddComponent<ParticleSystem>();
        // With no automatic play, zero speed and zero radius, the particles come from Emit alone
        // and sit at the host's position, which makes the expected transform exact.
        system.PlayOnAwake = false;
        system.MaxParticles = 2000;
        system.StartLifetime = 10f;
        system.StartSize = 0.5f;
        system.StartSpeed = 0f;
        system.ShapeRadius = 0f;
        system.StartColor = new Color32(255, 128, 0, 255);
        var renderer = host.AddComponent<ParticleSystemRenderer>();
        system.Emit(1500);

        session.Frames(1);
        var instanced = session.Backend.WorldDraws.Where(d => d.Shader == ParticleSystemRenderer.ShaderName).ToList();
        // 1500 particles split into a full draw of 1023 and a remainder of 1500 - 1023 = 477.
        Assert.Equal([1023, 477], instanced.Select(d => d.InstanceCount));
        Assert.All(instanced, d => Assert.True(d.Instanced));
        Assert.Equal((1500, 2), (renderer.DrawnLastFrame, renderer.InstancedBatchesLastFrame));
        var first = instanced[0].Element(0);
        Assert.Equal(new Vector3(3, 0, 0), first.Transform.Translation);
        Assert.Equal(0.5f, first.Transform.M11, 5);
        Assert.True(Vector4.Distance(new Vector4(1, 128 / 255f, 0, 1), first.Values["_Color"]) < 1e-5f);
        Assert.Equal("ParticleDot", instanced[0].Textures["_MainTex"]);

        session.Backend.InstancingAvailable = false;
        session.Frames(1);
        var perElement = session.Backend.WorldDraws.Where(d => d.Shader == ParticleSystemRenderer.ShaderName).ToList();
        Assert.Equal(1500, perElement.Count);
        Assert.Equal(0, renderer.InstancedBatchesLastFrame);
        // Flattened, the two draws and the 1500 draws become lists that must match in order as
        // well as in content.
        var expected = instanced.SelectMany(d => d.Elements()).ToList();
        var actual = perElement.SelectMany(d => d.Elements()).ToList();
        for (var i = 0; i < expected.Count; i++)
            Assert.True(expected[i].SameAs(actual[i]), "element " + i + " differs");

        system.Clear();
        session.Frames(1);
        Assert.DoesNotContain(session.Backend.WorldDraws, d => d.Shader == ParticleSystemRenderer.ShaderName);
    }
}
