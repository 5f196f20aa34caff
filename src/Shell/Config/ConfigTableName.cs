using Assets.Script.Data;

namespace Assets.Script.Config;

/// <summary>
/// The table that holds records of type <typeparamref name="T"/>: the type's name, plus "_" and the
/// language short name for the per-language types. The per-language name is built once per language,
/// not on every lookup.
/// </summary>
internal static class ConfigTableName<T>
{
    private static readonly string TypeName = typeof(T).Name;
    private static readonly bool PerLanguage = ConfigLoader.LanguageConfig.Contains(TypeName);

    // The short name and the table name built from it, swapped as one so they always agree.
    private static Tuple<string, string> _languageName = Tuple.Create(string.Empty, TypeName + "_");

    public static string Current
    {
        get
        {
            if (!PerLanguage)
                return TypeName;
            var shortName = GameSetting.LangShortName;
            var cached = _languageName;
            if (ReferenceEquals(cached.Item1, shortName) || string.Equals(cached.Item1, shortName, StringComparison.Ordinal))
                return cached.Item2;
            cached = Tuple.Create(shortName, TypeName + "_" + shortName);
            _languageName = cached;
            return cached.Item2;
        }
    }
}
