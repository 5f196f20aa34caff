/*
 * Checks that fonts taken from a bundle can be found in UiFonts by alias, and that unusable
 * requests register nothing. The constructor reads a real font from disk, so on a machine without
 * that file the test fails before its body starts.
 */
using Assets.Script.AssetLoader;
using Platform.Assets;
using Platform.Ui;
using Shell.Tests.KvAsset;

namespace Shell.Tests.AssetLoader;

[Collection("Engine")]
public sealed class FontLoaderTests : IDisposable
{
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly LoaderDevice _device = new();

    public FontLoaderTests()
    {
        _device.Bundle("fonts", [("BodyFont", AssetKind.Font, File.ReadAllBytes(FontFile)), LoaderDevice.Text("NotAFont")]);
        _device.UseManifest();
    }

    public void Dispose() => _device.Dispose();

    [Fact]
    public void Fonts_register_from_bundles_under_their_aliases()
    {
        FontLoader.RegisterFont("BodyFont", "LumethTxt");
        FontLoader.RegisterTmpFont("BodyFont", "TitleFont");
        // RegisterFont keeps the asset's own name behind the alias, while RegisterTmpFont's font
        // carries the alias as its name.
        Assert.Equal("BodyFont", UiFonts.Find("LumethTxt")?.Name);
        Assert.Equal("TitleFont", UiFonts.Find("TitleFont")?.Name);
        Assert.True(UiFonts.Find("LumethTxt")!.HasGlyph('A'));

        // Nothing to register: an empty name, a missing asset, an asset of another kind.
        FontLoader.RegisterFont("", "Empty");
        FontLoader.RegisterFont("Missing", "Gone");
        FontLoader.RegisterFont("NotAFont", "Wrong");
        // Two are the aliases registered above, LumethTxt and TitleFont; the three refused calls
        // left the count alone.
        Assert.Equal(2, UiFonts.Count);
        Assert.Single(_device.Device.Log.LinesWith("RegisterFont,Empty:"));

        FontLoader.Clear();
        Assert.Equal(0, UiFonts.Count);
    }
}
