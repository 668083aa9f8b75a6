/*
 * Checks how a language code or locale name is matched to a fixed list of codes, and how four
 * Linux environment variables are ranked to pick one of them. Both theories call Languages
 * directly with the same Known list. The second passes the environment in as a lookup function, so
 * each row brings its own variables.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.Texts;

public sealed class LanguageChoiceTests
{
    /// <summary>
    /// Expected values must be spelled exactly as here, since Assert.Equal on strings is
    /// case-sensitive: "PT-br" has to come back as "pt-BR".
    /// </summary>
    private static readonly string[] Known = ["en", "es", "fr", "de", "it", "pt-BR", "nl", "pl", "tr", "ru", "ar", "hi", "zh-Hans", "ja", "ko"];

    /// <summary>
    /// A null expectation means no match at all: Match itself does not fall back to English.
    /// </summary>
    [Theory]
    [InlineData("fr", "fr")]
    [InlineData("fr_FR.UTF-8", "fr")]
    [InlineData("de_AT.UTF-8@euro", "de")]
    [InlineData("pt_BR", "pt-BR")]
    [InlineData("pt_PT.UTF-8", "pt-BR")]
    [InlineData("PT-br", "pt-BR")]
    [InlineData("zh_CN.UTF-8", "zh-Hans")]
    [InlineData("zh-Hans-CN", "zh-Hans")]
    [InlineData("ja_JP.UTF-8", "ja")]
    [InlineData("ar_EG", "ar")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("sv_SE.UTF-8", null)]
    [InlineData("", null)]
    [InlineData("klingon", null)]
    public void A_code_or_locale_name_means_one_of_the_games_languages(string given, string? expected) =>
        Assert.Equal(expected, Languages.Match(given, Known));

    public static TheoryData<string, string?, string?, string?, string?> Environments => new()
    {
        // what plays, then LANGUAGE, LC_ALL, LC_MESSAGES, LANG
        { "de", "de:fr", "fr_FR.UTF-8", "es_ES.UTF-8", "it_IT.UTF-8" },
        { "fr", "sv:fr", null, null, "it_IT.UTF-8" },         // LANGUAGE's list: the first the game has
        { "es", "sv", "es_ES.UTF-8", "fr_FR.UTF-8", "it_IT.UTF-8" }, // nothing in LANGUAGE: LC_ALL
        { "es", null, null, "es_ES.UTF-8", "fr_FR.UTF-8" },   // LC_MESSAGES before LANG
        { "fr", null, null, null, "fr_FR.UTF-8" },
        { "en", null, "C.UTF-8", null, "fr_FR.UTF-8" },       // the first set variable decides: C is English
        { "en", null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void On_Linux_the_system_language_is_LANGUAGE_then_LC_ALL_LC_MESSAGES_LANG(string expected, string? language, string? lcAll, string? lcMessages, string? lang)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // No usable variable gives null, which becomes "en" here, so a row expecting "en" passes
        // on either result.
        Assert.Equal(expected, Languages.FromLinuxEnvironment(k => env.GetValueOrDefault(k), Known) ?? "en");
    }
}
