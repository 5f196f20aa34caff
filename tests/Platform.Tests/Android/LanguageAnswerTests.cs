/*
 * Checks how locale variables become the language answer, a JSON text with language, region and
 * script, or an empty string when no usable locale is found. The variables come through a
 * function, so the real environment is not touched.
 */
using System.Text.Json;
using Platform.Android;

namespace Platform.Tests.Android;

public sealed class LanguageAnswerTests
{
    [Theory]
    [InlineData(null, null, "zh_CN.UTF-8", "zh", "CN", "")]
    [InlineData(null, null, "en_US", "en", "US", "")]
    [InlineData(null, null, "fr", "fr", "", "")]
    [InlineData(null, null, "sr_RS.UTF-8@latin", "sr", "RS", "Latn")]
    [InlineData(null, null, "es_419.UTF-8", "es", "419", "")]
    // LC_ALL wins over LC_MESSAGES, which wins over LANG; an empty variable counts as unset.
    [InlineData("ja_JP.UTF-8", "de_DE", "en_US", "ja", "JP", "")]
    [InlineData("", "de_DE.UTF-8", "en_US", "de", "DE", "")]
    public void Locale_gives_language_region_and_script(string? lcAll, string? lcMessages, string? lang,
        string language, string region, string script)
    {
        var answer = LanguageAnswer.FromEnvironment(Reader(lcAll, lcMessages, lang));

        using var document = JsonDocument.Parse(answer);
        Assert.Equal(language, document.RootElement.GetProperty("language").GetString());
        Assert.Equal(region, document.RootElement.GetProperty("region").GetString());
        Assert.Equal(script, document.RootElement.GetProperty("script").GetString());
    }

    /// <summary>
    /// The first variable that is set decides alone: "POSIX" in LC_ALL gives the empty answer
    /// although LANG is readable. Case matters as well, since "zh_cn" is rejected while "zh_CN" is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData(null, null, "C")]
    [InlineData(null, null, "C.UTF-8")]
    [InlineData("POSIX", null, "zh_CN.UTF-8")]
    [InlineData(null, null, "english")]
    [InlineData(null, null, "zh_cn")]
    public void Unset_C_or_unreadable_locale_gives_the_empty_answer(string? lcAll, string? lcMessages, string? lang)
    {
        Assert.Equal(string.Empty, LanguageAnswer.FromEnvironment(Reader(lcAll, lcMessages, lang)));
    }

    /// <summary>
    /// Throwing on other names makes a test fail if the code starts to consult another variable.
    /// </summary>
    private static Func<string, string?> Reader(string? lcAll, string? lcMessages, string? lang) => name => name switch
    {
        "LC_ALL" => lcAll,
        "LC_MESSAGES" => lcMessages,
        "LANG" => lang,
        _ => throw new InvalidOperationException("unexpected variable " + name),
    };
}
