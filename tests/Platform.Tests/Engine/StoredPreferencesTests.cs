/*
 * Checks the static preference store against a real file: typed values, what is written and when,
 * and what happens to damaged content or a failed write. Load chooses the file that later saves go
 * to and replaces the values in memory, so tests call it first and call it again to read back what
 * was saved. Save writes before it returns, whereas SaveIfDirty hands changed values to a
 * background write that WaitForPendingWrite waits for. Each test instance has its own temporary
 * folder, but the store itself is shared, which is why the class is in the Engine collection.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

[Collection("Engine")]
public sealed class StoredPreferencesTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so the random name keeps files
    /// from one case out of the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "preferences-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;

    public StoredPreferencesTests()
    {
        Directory.CreateDirectory(_folder);
        _file = Path.Combine(_folder, "preferences.json");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_keep_their_type_across_save_and_load()
    {
        // The file does not exist yet. Loading it gives an empty store and sets the path that Save
        // will create.
        StoredPreferences.Load(_file);
        StoredPreferences.SetInt("Language", -7);
        StoredPreferences.SetFloat("volume", 0.1f);
        // JSON has no number literal for NaN or infinity, so these two values check that the file
        // format carries them some other way.
        StoredPreferences.SetFloat("nan", float.NaN);
        StoredPreferences.SetFloat("far", float.NegativeInfinity);
        StoredPreferences.SetString("ST_VersionName", "版本 1.0\n\"quoted\"");
        StoredPreferences.SetString("same", "3");
        StoredPreferences.Save();

        StoredPreferences.Load(_file);
        Assert.Equal(-7, StoredPreferences.GetInt("Language"));
        Assert.Equal(0.1f, StoredPreferences.GetFloat("volume"));
        Assert.True(float.IsNaN(StoredPreferences.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, StoredPreferences.GetFloat("far"));
        Assert.Equal("版本 1.0\n\"quoted\"", StoredPreferences.GetString("ST_VersionName"));
        // A getter of another type sees its default, never a converted value.
        Assert.Equal(5, StoredPreferences.GetInt("same", 5));
        Assert.Equal(2.5f, StoredPreferences.GetFloat("Language", 2.5f));
        Assert.Equal("none", StoredPreferences.GetString("missing", "none"));
        // The folder is searched for leftover temporary files, since a finished save must not
        // leave any behind.
        Assert.Equal([], Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void Floats_are_written_with_the_invariant_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German formatting writes 1.5 as 1,5, so a save that followed the thread's culture
            // would fail the text check below.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            StoredPreferences.Load(_file);
            StoredPreferences.SetFloat("scale", 1.5f);
            StoredPreferences.Save();
            Assert.Contains("1.5", File.ReadAllText(_file));
            StoredPreferences.Load(_file);
            Assert.Equal(1.5f, StoredPreferences.GetFloat("scale"));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Only_a_change_makes_the_end_of_frame_save_write()
    {
        StoredPreferences.Load(_file);
        // Loading does not count as a change, so there is nothing to write and no file appears.
        StoredPreferences.SaveIfDirty();
        Assert.False(File.Exists(_file));

        StoredPreferences.SetInt("is_show_progress", 1);
        StoredPreferences.SaveIfDirty();
        // The write runs in the background, so the file can be checked for only after waiting.
        StoredPreferences.WaitForPendingWrite();
        Assert.True(File.Exists(_file));

        // Removing the file makes an unwanted write visible: if the store still counted as
        // changed, the next save would bring the file back.
        File.Delete(_file);
        StoredPreferences.SaveIfDirty();
        StoredPreferences.WaitForPendingWrite();
        Assert.False(File.Exists(_file));

        StoredPreferences.DeleteKey("is_show_progress");
        StoredPreferences.SaveIfDirty();
        StoredPreferences.Load(_file);
        Assert.False(StoredPreferences.HasKey("is_show_progress"));
    }

    [Fact]
    public void DeleteAll_empties_the_file_on_save()
    {
        StoredPreferences.Load(_file);
        StoredPreferences.SetString("a", "x");
        StoredPreferences.SetInt("b", 1);
        StoredPreferences.Save();
        // Clears the values in memory; the file keeps its old entries until the Save that follows.
        StoredPreferences.DeleteAll();
        StoredPreferences.Save();

        StoredPreferences.Load(_file);
        Assert.False(StoredPreferences.HasKey("a"));
        Assert.False(StoredPreferences.HasKey("b"));
    }

    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"Lang")]                                  // cut short
    [InlineData("[1,2]")]                                                                  // not an object
    [InlineData("{\"version\":2,\"entries\":{}}")]                                         // unknown format version
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":1.5}}}")]   // int that is not an int
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"bool\",\"value\":true}}}")] // unknown type
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":1},\"b\":{\"type\":\"string\",\"value\":2}}}")]
    // {"version":1,"entries":{"\ud800":{"type":"int","value":1}}}: a key that is half a surrogate pair.
    [InlineData("hex:7b2276657273696f6e223a312c22656e7472696573223a7b225c7564383030223a7b2274797065223a22696e74222c2276616c7565223a317d7d7d")]
    // {"version":1,"entries":{"a":{"type":"string","value":"<FF>"}}}: a text that is not UTF-8.
    [InlineData("hex:7b2276657273696f6e223a312c22656e7472696573223a7b2261223a7b2274797065223a22737472696e67222c2276616c7565223a22ff227d7d7d")]
    public void A_corrupt_file_starts_empty_is_kept_aside_and_survives_until_the_next_save(string content)
    {
        // Cases marked hex: carry raw bytes, with the four-character prefix cut off before
        // decoding. Encoding a string as UTF-8 cannot yield a lone FF byte, so that case could not
        // be written as text.
        var bytes = content.StartsWith("hex:", StringComparison.Ordinal)
            ? Convert.FromHexString(content[4..])
            : System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(_file, bytes);
        var console = new StringWriter();
        // Redirects the engine log for the duration of the load so the refusal can be read back.
        // The console is process-wide, so it is restored in the finally block.
        EngineLog.SetConsole(console);
        try
        {
            StoredPreferences.Load(_file);
        }
        finally
        {
            EngineLog.SetConsole(Console.Out);
        }

        Assert.Contains("E Stored preferences refused", console.ToString());
        // One bad entry refuses the whole file. In the case with a valid a and a broken b, a is
        // dropped as well.
        Assert.False(StoredPreferences.HasKey("a"));
        Assert.Equal(bytes, File.ReadAllBytes(_file + ".corrupt"));
        StoredPreferences.SaveIfDirty();
        // A refused load leaves the store unchanged in its own eyes, so the end-of-frame save does
        // not overwrite the damaged file with an empty one.
        Assert.Equal(bytes, File.ReadAllBytes(_file));

        StoredPreferences.SetInt("a", 2);
        StoredPreferences.Save();
        StoredPreferences.Load(_file);
        Assert.Equal(2, StoredPreferences.GetInt("a"));
        // The copy set aside outlives the successful save that replaced the damaged file.
        Assert.Equal(bytes, File.ReadAllBytes(_file + ".corrupt"));
    }

    [Fact]
    public void End_of_frame_saves_write_in_the_background_the_newest_values_win_and_a_failure_is_retried()
    {
        StoredPreferences.Load(_file);
        // Fifty changes are saved without waiting between them, so background writes may still be
        // pending when the synchronous save below runs.
        for (var i = 1; i <= 50; i++)
        {
            StoredPreferences.SetInt("count", i);
            StoredPreferences.SaveIfDirty();
        }
        // A synchronous save between background ones is never overwritten by an older snapshot.
        StoredPreferences.SetInt("count", 51);
        StoredPreferences.Save();
        StoredPreferences.WaitForPendingWrite();
        StoredPreferences.Load(_file);
        Assert.Equal(51, StoredPreferences.GetInt("count"));
        Assert.Equal([], Directory.GetFiles(_folder, "*.tmp"));

        // A folder where the file goes makes the background write fail: logged, and kept for a retry.
        var blocked = Path.Combine(_folder, "blocked.json");
        StoredPreferences.Load(blocked);
        // The folder is created after the load, so the load sees a missing file and just the write
        // meets the obstacle.
        Directory.CreateDirectory(blocked);
        var console = new StringWriter();
        EngineLog.SetConsole(console);
        try
        {
            StoredPreferences.SetInt("kept", 1);
            StoredPreferences.SaveIfDirty();
            StoredPreferences.WaitForPendingWrite();
            // The path is free again, so if the file is still absent below, that comes from the
            // retry delay and not from a second failure.
            Directory.Delete(blocked);
            // The next end-of-frame save sees the failure and waits out the retry delay before writing.
            StoredPreferences.SaveIfDirty();
            StoredPreferences.WaitForPendingWrite();
            Assert.False(File.Exists(blocked));
        }
        finally
        {
            EngineLog.SetConsole(Console.Out);
        }
        Assert.Contains("Stored preferences not saved to " + blocked, console.ToString());
        // The save at quit does not wait out the retry delay, so the value that failed earlier
        // reaches the file.
        StoredPreferences.SaveAtQuit();
        StoredPreferences.Load(blocked);
        Assert.Equal(1, StoredPreferences.GetInt("kept"));
    }
}
