/*
 * Writes damaged settings files into a temporary folder and checks that AppSettings.Load reports a
 * reason and falls back to its empty settings without throwing. The GUID in the folder name keeps
 * simultaneous runs apart.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class AppSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-settings-" + Guid.NewGuid().ToString("N"));

    public AppSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The content is given as hex so that bytes which are not valid text reach the file exactly as
    /// written.
    /// </summary>
    [Theory]
    // {"metadata":{"a":"<FF>"}}: a metadata value that is not UTF-8.
    [InlineData("7b226d65746164617461223a7b2261223a22ff227d7d", "is not valid UTF-8")]
    // {"build":{"\udc00":"x"}}: a build name that is half a surrogate pair.
    [InlineData("7b226275696c64223a7b225c7564633030223a2278227d7d", "unpaired surrogate")]
    // {"version":"1.0.0" (cut short)
    [InlineData("7b2276657273696f6e223a22312e302e3022", "not valid JSON")]
    public void A_settings_file_with_text_that_does_not_decode_is_refused_with_a_reason(string hex, string reason)
    {
        File.WriteAllBytes(Path.Combine(_folder, AppSettings.FileName), Convert.FromHexString(hex));

        var settings = AppSettings.Load(_folder, out var error);

        // A refused file yields the shared Empty instance, not null or a half-filled object.
        Assert.Same(AppSettings.Empty, settings);
        Assert.Contains(reason, error);
    }
}
