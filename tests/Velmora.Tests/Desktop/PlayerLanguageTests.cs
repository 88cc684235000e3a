/*
 * Checks two chains of fallback: which language Choose makes current among the shipped
 * translations, and which variable SystemLocale takes the locale from outside Windows.
 */
using Velmora.Desktop.Settings;
using Velmora.Platform.Localization;

namespace Velmora.Tests.Desktop;

public sealed class PlayerLanguageTests
{
    /// <summary>
    /// A code with no translation is passed over, not an error: "xx" asked with "pl" chosen gives
    /// "pl", and "de_DE.UTF-8" alone falls through to "en".
    /// </summary>
    [Theory]
    [InlineData(null, "", null, "en")]
    [InlineData(null, "", "ru_RU.UTF-8", "ru")]
    [InlineData(null, "", "de_DE.UTF-8", "en")]
    [InlineData(null, "pl", "ru_RU.UTF-8", "pl")]
    [InlineData(null, "xx", "ru_RU.UTF-8", "ru")]
    [InlineData("ru", "pl", "en_US.UTF-8", "ru")]
    [InlineData("xx", "pl", "en_US.UTF-8", "pl")]
    public void The_run_asks_first_then_the_players_setting_then_the_system_then_english(string? asked, string chosen, string? locale, string expected)
    {
        var texts = Translations.Load(ShippedContent.Directory);
        PlayerLanguage.Choose(texts, asked, chosen, locale);
        Assert.Equal(expected, texts.Current!.Code);
    }

    /// <summary>
    /// An empty variable counts as unset, so "" in LC_ALL lets LC_MESSAGES decide.
    /// </summary>
    [Theory]
    [InlineData("pl_PL.UTF-8", "ru_RU.UTF-8", "de_DE.UTF-8", "pl_PL.UTF-8")]
    [InlineData("", "ru_RU.UTF-8", "de_DE.UTF-8", "ru_RU.UTF-8")]
    [InlineData(null, null, "de_DE.UTF-8", "de_DE.UTF-8")]
    [InlineData(null, null, null, null)]
    public void On_linux_the_locale_is_lc_all_then_lc_messages_then_lang(string? all, string? messages, string? lang, string? expected)
    {
        if (OperatingSystem.IsWindows()) return; // Windows names its display language itself.
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The dictionary throws for a name it lacks, so reading any other variable fails the test.
        Assert.Equal(expected, PlayerLanguage.SystemLocale(name => environment[name]));
    }
}
