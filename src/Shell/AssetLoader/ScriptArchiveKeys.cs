using System.Text;

namespace Assets.Script.AssetLoader;

/// <summary>
/// The two program-side keys of the script archives, joined from the key pieces in the package settings'
/// "build" map. The reader and the archive writer build them from the same pieces, so an archive opens
/// only with the settings it was written with. Piece values are never logged; failures name the setting.
/// </summary>
/// <remarks>
/// Key 1 (30 bytes) = project tag + separator + type tag + separator + name key.
/// Key 2 (17 bytes) = project tag + separator + word + separator + short piece + suffix.
/// Every piece is printable ASCII of its fixed length.
/// </remarks>
public sealed class ScriptArchiveKeys
{
    /// <summary>Project tag, 4 characters (the maker's two-letter abbreviation and two digits).</summary>
    public const string ProjectNameSetting = "script_key_project";

    /// <summary>Separator, 1 character.</summary>
    public const string SplitStringSetting = "script_key_separator";

    /// <summary>Type tag, 3 characters.</summary>
    public const string EncTypeSetting = "script_key_type";

    /// <summary>Name key, 21 characters; also the key of the encrypted low-level settings.</summary>
    public const string EncNameSetting = "script_key_name";

    /// <summary>Upper-case word, 4 letters.</summary>
    public const string WordSetting = "script_key_word";

    /// <summary>Short piece, 3 characters.</summary>
    public const string S520Setting = "script_key_piece";

    /// <summary>Suffix, 4 characters.</summary>
    public const string SuffixSetting = "script_key_suffix";

    public const int ProjectNameLength = 4;
    public const int SplitStringLength = 1;
    public const int EncTypeLength = 3;
    public const int EncNameLength = 21;
    public const int WordLength = 4;
    public const int S520Length = 3;
    public const int SuffixLength = 4;

    public const int Key1Size = ProjectNameLength + SplitStringLength + EncTypeLength + SplitStringLength + EncNameLength;
    public const int Key2Size = ProjectNameLength + SplitStringLength + WordLength + SplitStringLength + S520Length + SuffixLength;

    private readonly byte[] _key1;
    private readonly byte[] _key2;

    private ScriptArchiveKeys(string projectName, string splitString, string encType, string encName,
        string word, string s520, string suffix)
    {
        ProjectName = projectName;
        SplitString = splitString;
        EncType = encType;
        EncName = encName;
        Word = word;
        S520 = s520;
        Suffix = suffix;
        _key1 = Encoding.ASCII.GetBytes(projectName + splitString + encType + splitString + encName);
        _key2 = Encoding.ASCII.GetBytes(projectName + splitString + word + splitString + s520 + suffix);
    }

    public string ProjectName { get; }

    public string SplitString { get; }

    public string EncType { get; }

    public string EncName { get; }

    public string Word { get; }

    public string S520 { get; }

    public string Suffix { get; }

    /// <summary>Masks the key table; <see cref="Key1Size"/> bytes. Callers must not write into it.</summary>
    internal byte[] Key1 => _key1;

    /// <summary>Masks the header; <see cref="Key2Size"/> bytes. Callers must not write into it.</summary>
    internal byte[] Key2 => _key2;

    /// <summary>Names of every piece setting, in key order.</summary>
    public static IReadOnlyList<string> SettingNames { get; } =
    [
        ProjectNameSetting, SplitStringSetting, EncTypeSetting, EncNameSetting, WordSetting, S520Setting, SuffixSetting,
    ];

    /// <summary>
    /// Builds the keys from a "build" settings map; null with a reason (naming the setting, never its
    /// value) when a piece is missing, of the wrong length or not printable ASCII.
    /// </summary>
    public static ScriptArchiveKeys? FromSettings(IReadOnlyDictionary<string, string> build, out string? error)
    {
        ArgumentNullException.ThrowIfNull(build);
        error = null;
        var projectName = Piece(build, ProjectNameSetting, ProjectNameLength, ref error);
        var splitString = Piece(build, SplitStringSetting, SplitStringLength, ref error);
        var encType = Piece(build, EncTypeSetting, EncTypeLength, ref error);
        var encName = Piece(build, EncNameSetting, EncNameLength, ref error);
        var word = Piece(build, WordSetting, WordLength, ref error);
        var s520 = Piece(build, S520Setting, S520Length, ref error);
        var suffix = Piece(build, SuffixSetting, SuffixLength, ref error);
        if (error != null)
            return null;
        return new ScriptArchiveKeys(projectName!, splitString!, encType!, encName!, word!, s520!, suffix!);
    }

    private static string? Piece(IReadOnlyDictionary<string, string> build, string name, int length, ref string? error)
    {
        if (error != null)
            return null;
        if (!build.TryGetValue(name, out var value) || value.Length == 0)
        {
            error = "script key setting \"" + name + "\" is missing";
            return null;
        }
        if (value.Length != length)
        {
            error = "script key setting \"" + name + "\" must be " + length + " characters";
            return null;
        }
        foreach (var c in value)
        {
            if (c < ' ' || c > '~')
            {
                error = "script key setting \"" + name + "\" must be printable ASCII";
                return null;
            }
        }
        return value;
    }
}
