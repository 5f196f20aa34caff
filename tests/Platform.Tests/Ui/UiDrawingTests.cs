/*
 * Checks what the UI tree sends to the backend once it hangs under UiRoot and frames run. The
 * tests cover the order and contents of the draws, images whose data arrives late, and allocations
 * in steady frames. Each one opens a UiFixture and then a HeadlessSession, adds objects to the
 * root, runs frames and reads the recording.
 */
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Platform.Tests.Ui;

[Collection("Engine")]
public sealed class UiDrawingTests
{
    /// <summary>
    /// Finds a texture's key by its size. Single throws unless exactly one texture has that size,
    /// so the sizes used here must stay unique.
    /// </summary>
    private static int TextureOfSize(RecordingBackend backend, int width, int height) =>
        backend.Textures.Single(t => t.Value.Width == width && t.Value.Height == height).Key;

    [Fact]
    public void TreeDrawsAfterTheSceneWithClipsSlicesTintsAndRotation()
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        // Matching by width gives a scale of 0.72 here: the dialog's X of 75 lands at 54 and its Y
        // of 467 at 336.24.
        UiRoot.Instance.SetContentScale(750, 1334, UiScreenMatch.Width);
        var screen = (UiComponent)fixture.AddSample().CreateObject("Screen")!;
        UiRoot.Instance.AddChild(screen);
        var dialog = (UiComponent)screen.GetChild("dialog")!;
        var ok = (UiButton)dialog.GetChild("ok")!;
        ok.Enabled = false;
        dialog.Alpha = 0.5f;
        // Several frames pass so that the spinner has turned far enough for the rotation check
        // below.
        session.Frames(20);

        var draws = session.Backend.Draws;
        var panel = TextureOfSize(session.Backend, 32, 32);
        // Four buttons (the dialog's visible one and three list items) of nine slices each, and the spinner's dot.
        Assert.Equal(4 * 9 + 1, draws.Count(d => d.Texture == panel));
        Assert.Contains(draws, d => d.Texture == panel && d.Rotation > 1);

        // The edges round outwards: from 336 up to 625 makes a height of 289.
        var clip = draws.Single(d => d.Kind == "clip");
        // The dialog covers (54, 336.24) to (486, 624.24) in window pixels: every pixel it touches.
        Assert.Equal((54, 336, 432, 289), (clip.X, clip.Y, clip.Width, clip.Height));
        // Takes the draws between the clip's start and end markers, which are those of the
        // dialog's contents.
        var inside = draws.SkipWhile(d => d.Kind != "clip").Skip(1).TakeWhile(d => d.Kind != "clip-end").ToList();
        Assert.Equal(9, inside.Count(d => d.Texture == panel));

        // The disabled button's art is greyed, the dialog's fill is half as opaque as its colour says.
        Assert.All(inside.Where(d => d.Texture == panel), d => Assert.True(d.Color.R < 255 && d.Color.A == 128));
        var white = TextureOfSize(session.Backend, 1, 1);
        // The fill's alpha of 0xee is 238, and the dialog's alpha of 0.5 halves it to 119.
        Assert.Equal(new Color32(0x20, 0x20, 0x20, 0xee / 2), inside.First(d => d.Texture == white).Color);

        // Removing the package frees its textures.
        UiPackages.RemovePackage("sample");
        Assert.False(session.Backend.Textures.ContainsKey(panel));
        // The screen still hangs under the root, so this frame shows that drawing goes on without
        // the freed texture.
        session.Frames(1);
        Assert.DoesNotContain(session.Backend.Draws, d => d.Texture == panel);
    }

    [Fact]
    public void AsynchronousLoaderAnswersLaterAndTheImageDrawsFromThen()
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        var compiled = fixture.Compile();
        var requests = new List<(string Name, UiPackageItem Item)>();
        // This loader only notes the request and returns, so the item stays in the loading state
        // until SetResource is called.
        var package = UiPackages.AddPackage(compiled.Description, "sample", null, (name, extension, kind, item) => requests.Add((name, item)))!;
        var image = (UiImage)package.CreateObject("panel")!;
        UiRoot.Instance.AddChild(image);
        session.Frames(2);
        // Two frames have drawn the waiting image, yet there is one request: waiting does not ask
        // again.
        var (name, item) = Assert.Single(requests);
        Assert.Equal(("sample_panel", UiResourceState.Loading), (name, item.State));
        Assert.DoesNotContain(session.Backend.Draws, d => d.Kind == "texture");

        // The answer is the encoded file; the item is decoded and drawable by the next frame.
        item.SetResource(File.ReadAllBytes(Assert.Single(compiled.Resources).SourcePath), UiDestroyMethod.Unload);
        session.Frames(1);
        Assert.Equal(UiResourceState.Loaded, item.State);
        var draw = Assert.Single(session.Backend.Draws, d => d.Kind == "texture");
        Assert.Equal((32, 32), (draw.Width, draw.Height));

        // A second answer changes nothing; a package without loaders leaves its images missing.
        item.SetResource(null, UiDestroyMethod.None);
        Assert.Equal(UiResourceState.Loaded, item.State);
        // Without a loader nothing can answer later, so the item is missing at once instead of
        // loading.
        var bare = UiPackages.AddPackage(compiled.Description, "bare", null, null)!;
        Assert.Equal(UiResourceState.Missing, ((UiImage)bare.CreateObject("panel")!).Item!.State);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        UiRoot.Instance.SetContentScale(750, 1334, UiScreenMatch.Width);
        var screen = (UiComponent)fixture.AddSample().CreateObject("Screen")!;
        UiRoot.Instance.AddChild(screen);
        // Recording is off so that the backend's records do not count as allocations.
        session.Backend.Recording = false;
        // Ten frames let caches and buffers reach their size before the measurement starts.
        session.Frames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        session.Frames(60);
        // The counter covers the current thread, and one allocation in any of the 60 frames would
        // make the difference positive.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
