using System.Numerics;
using Platform.Audio;
using Platform.Engine;
using Platform.Rendering;

namespace Game.Tests;

/// <summary>
/// The world gallery in this process on the recording backend: what its cameras drew and how its
/// looping sound followed the walking model, read from the records rather than the pixels.
/// </summary>
public sealed class WorldGalleryRecordingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shell-world-records-").FullName;

    [Fact]
    public void The_gallery_records_its_instanced_grass_name_plate_models_fountain_overhead_bar_and_a_sound_that_follows_the_walker()
    {
        var output = Path.Combine(_folder, "out");
        var build = GameProcess.BuildContent(output);
        Assert.True(build.ExitCode == 0, "the content build failed:\n" + build.Output);
        var options = GameOptions.Parse(["--package", Path.Combine(output, "package"), "--data-dir", Path.Combine(_folder, "data"), "--gallery", "world"], out var error);
        Assert.True(options != null, error);
        GameHost.Configure(options);
        using var session = new HeadlessSession();
        GameHost.CreateFirstScene();
        var lines = new List<string>();
        EngineLog.MessageLogged += (message, _, _) => lines.Add(message);
        WorldGallery? gallery = null;
        // The start-up copy runs on worker threads: frames run until the gallery is up, within a minute.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (gallery?.Sound == null && limit.Elapsed < TimeSpan.FromMinutes(1))
        {
            session.Frames(1);
            gallery ??= SceneObject.Find("StartViewGallery")?.GetComponent<WorldGallery>();
            Thread.Yield();
        }
        Assert.True(gallery?.Sound != null, "the gallery did not start its sound:\n" + string.Join("\n", lines.TakeLast(30)));

        session.Frames(1);
        var draws = session.Backend.WorldDraws;
        var grass = draws.Where(d => d.Material == "grass").ToList();
        Assert.Equal(["MainCamera", "TopCamera"], grass.Select(d => d.Camera).Order());
        Assert.All(grass, d => Assert.Equal((true, WorldGallery.GrassCount), (d.Instanced, d.InstanceCount)));
        // The frame's time and the camera's matrix reach the shader as global values.
        var time = grass[0].Uniforms["_Time"];
        Assert.Equal((GameTime.Time, GameTime.Time / 20f), (time.Y, time.X));
        Assert.True(grass[0].Uniforms.ContainsKey("_MatrixVP") && grass[0].Uniforms.ContainsKey("_WindStrength"));
        Assert.Contains(draws, d => d.Keywords == "_TEXT" && d.Camera == "MainCamera");
        Assert.Contains(draws, d => d.Material == "ground" && d.Keywords.Contains("_GRID", StringComparison.Ordinal));
        Assert.True(draws.Count(d => d.Shader.Contains("Skinned", StringComparison.Ordinal)) >= 2, "the walking models are not drawn");
        Assert.NotEqual("screen", draws.First(d => d.Camera == "TopCamera").Target);
        Assert.Contains(draws, d => d.Shader == "Hidden/ParticleBillboard" && d.Instanced && d.InstanceCount == gallery.Fountain!.ParticleCount);

        // The overhead bar: the HUD shader's image variant, two instances, replayed from the camera's list.
        Assert.Contains(new RecordedReplay(WorldGallery.HudListName, "MainCamera"), session.Backend.Replays);
        var bar = Assert.Single(draws, d => d.Source == WorldGallery.HudListName);
        Assert.Equal((WorldGallery.HudShader, "_IMAGE", true, 2), (bar.Shader, bar.Keywords, bar.Instanced, bar.InstanceCount));
        Assert.Equal(bar.Element(0).Values["_Position"], bar.Element(1).Values["_Position"]);

        // The voice stands where the walker stands, frame after frame, and grows quieter with distance.
        var listener = Camera.Main!.Transform.Position;
        var samples = new List<(Vector3 Position, float Distance, float Volume)>();
        for (var sample = 0; sample < 6; sample++)
        {
            session.Frames(40);
            var voice = Assert.Single(AudioOutput.Voices, v => v.ClipName == WorldGallery.LoopSound);
            var walker = gallery.Sound!.Transform.Position;
            Assert.True(Vector3.Distance(walker, voice.Position) < 1e-3f, "the voice at " + voice.Position + " is not on the walker at " + walker);
            Assert.Equal(Vector3.Distance(listener, walker), voice.Distance, 2);
            samples.Add((voice.Position, voice.Distance, voice.Volume));
        }
        Assert.True(Vector3.Distance(samples[0].Position, samples[^1].Position) > 1f, "the walker did not move");
        var nearest = samples.MinBy(s => s.Distance);
        var farthest = samples.MaxBy(s => s.Distance);
        Assert.True(nearest.Volume > farthest.Volume, "volume " + nearest.Volume + " at " + nearest.Distance + " against " + farthest.Volume + " at " + farthest.Distance);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
