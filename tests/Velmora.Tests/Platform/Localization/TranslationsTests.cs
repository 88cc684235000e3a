/*
 * Tests the string tables and the choice between them. Small English and Polish tables are parsed
 * from JSON in memory and given to Translations, which looks a text up in the chosen language,
 * then in the default one, and finally shows the key. Counted texts add a plural rule for each
 * language, checked both through Format and directly on PluralRules. The last tests cover
 * refusals: damaged tables through Parse, and bad folders through Load on a temporary directory
 * that one test changes step by step.
 */
using System.Text;
using Velmora.Platform.Content;
using Velmora.Platform.Localization;

namespace Velmora.Tests.Platform.Localization;

public sealed class TranslationsTests
{
    /// <summary>
    /// The code with ".json" added is the name that a ContentException reports as its File.
    /// </summary>
    private static StringTable Table(string code, string json) => StringTable.Parse(code, Encoding.UTF8.GetBytes(json), code + ".json");

    /// <summary>
    /// The default language holds every key used here. In "braces" the doubled braces are literal
    /// ones around a figure, so 7 gives "{7}".
    /// </summary>
    private static readonly StringTable English = Table("en", """
        // Comments and trailing commas, as in every content file.
        { "name": "English", "texts": {
            "play": "Play",
            "level": "Level {0}",
            "coins": { "one": "{0} coin", "other": "{0} coins" },
            "braces": "{{{0}}}",
        } }
        """);

    /// <summary>
    /// Leaves out "level" and "braces" on purpose, to exercise the fall back to English. Its
    /// "coins" has one, few and many but no "other", which is accepted for Polish.
    /// </summary>
    private static readonly StringTable Polish = Table("pl", """
        { "name": "Polski", "texts": { "play": "Graj", "coins": { "one": "{0} moneta", "few": "{0} monety", "many": "{0} monet" } } }
        """);

    [Fact]
    public void A_text_reads_in_the_chosen_language_then_in_the_default_one_and_else_shows_its_key()
    {
        // English is current before anything is chosen.
        var texts = new Translations([English, Polish]);
        Assert.Equal(("en", "Play", "Level 12"), (texts.Current!.Code, texts.Text("play"), texts.Format("level", 12)));

        Assert.True(texts.Choose("pl"));
        // Version went up with the change of language, so whoever keeps a shown text can tell that
        // it is out of date.
        Assert.Equal(1, texts.Version);
        Assert.Equal("Graj", texts.Text("play"));
        Assert.Equal("Level 12", texts.Format("level", 12));
        Assert.Equal("menu.missing", texts.Text("menu.missing"));
        Assert.Equal("{7}", texts.Format("braces", 7));
        // Asked with too few figures, a text shows as written rather than failing the frame.
        Assert.Equal("Level {0}", texts.Text("level"));

        // An unknown code is refused and changes nothing. Choosing the current language again
        // succeeds, but leaves Version at 1.
        Assert.False(texts.Choose("xx"));
        Assert.True(texts.Choose("pl"));
        Assert.Equal(("pl", 1), (texts.Current.Code, texts.Version));
        // With two languages, a step forward and a step back from Polish both arrive at English,
        // one of them by wrapping round.
        Assert.Equal(("en", "en"), (texts.NextCode(1), texts.NextCode(-1)));
    }

    /// <summary>
    /// Polish uses "one" for 1 alone, so 21 takes "many". Numbers ending in 2 to 4 take "few", as
    /// 22 does, except those ending in 12 to 14: 112 ends in 12 and takes "many".
    /// </summary>
    [Theory]
    [InlineData("en", 0, "0 coins")]
    [InlineData("en", 1, "1 coin")]
    [InlineData("en", 21, "21 coins")]
    [InlineData("pl", 1, "1 moneta")]
    [InlineData("pl", 3, "3 monety")]
    [InlineData("pl", 5, "5 monet")]
    [InlineData("pl", 12, "12 monet")]
    [InlineData("pl", 22, "22 monety")]
    [InlineData("pl", 21, "21 monet")]
    [InlineData("pl", 0, "0 monet")]
    [InlineData("pl", 112, "112 monet")]
    public void A_counted_text_takes_the_form_of_its_languages_rule_for_the_first_figure(string code, int count, string expected)
    {
        var texts = new Translations([English, Polish]);
        texts.Choose(code);
        Assert.Equal(expected, texts.Format("coins", count));
    }

    /// <summary>
    /// Differs from Polish at 21, which is "one" here. The last two digits decide first: 111 ends
    /// in 11, so it is "many" although it ends in 1. The sign is ignored, so -2 counts as 2.
    /// </summary>
    [Theory]
    [InlineData(1, PluralCategory.One)]
    [InlineData(21, PluralCategory.One)]
    [InlineData(11, PluralCategory.Many)]
    [InlineData(2, PluralCategory.Few)]
    [InlineData(24, PluralCategory.Few)]
    [InlineData(14, PluralCategory.Many)]
    [InlineData(5, PluralCategory.Many)]
    [InlineData(0, PluralCategory.Many)]
    [InlineData(111, PluralCategory.Many)]
    [InlineData(-2, PluralCategory.Few)]
    public void Russian_counts_one_for_numbers_ending_in_1_but_11_and_few_for_2_to_4_but_12_to_14(long count, PluralCategory expected) =>
        Assert.Equal(expected, PluralRules.Category("ru", count));

    /// <summary>
    /// The language part ends at "_" or "-" and its case is ignored. A well-formed locale such as
    /// de_DE@euro still gives null, because no German table is loaded.
    /// </summary>
    [Theory]
    [InlineData("pl_PL.UTF-8", "pl")]
    [InlineData("pl-PL", "pl")]
    [InlineData("PL", "pl")]
    [InlineData("en_GB", "en")]
    [InlineData("de_DE@euro", null)]
    [InlineData("C", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_system_locale_names_a_language_by_its_part_before_the_region(string? locale, string? expected) =>
        Assert.Equal(expected, new Translations([English, Polish]).LanguageOf(locale));

    [Theory]
    [InlineData("[]", "a string table is an object")]
    [InlineData("""{ "name": "X" }""", "needs both")]
    [InlineData("""{ "name": "", "texts": {} }""", "non-empty \"name\"")]
    [InlineData("""{ "name": "X", "texts": {}, "extra": 1 }""", "unknown")]
    [InlineData("""{ "name": "X", "texts": { "a": 1 } }""", "a text is a string")]
    [InlineData("""{ "name": "X", "texts": { "a": "x", "a": "y" } }""", "given twice")]
    [InlineData("""{ "name": "X", "texts": { "a": "Level {0" } }""", "not a text format")]
    [InlineData("""{ "name": "X", "texts": { "a": "Level {10}" } }""", "not a text format")]
    [InlineData("""{ "name": "X", "texts": { "a": "line\nbreak" } }""", "control characters")]
    [InlineData("""{ "name": "X", "texts": { "a": { "one": "x" } } }""", "needs \"other\"")]
    [InlineData("""{ "name": "X", "texts": { "a": { "two": "x", "other": "y" } } }""", "a form is one of")]
    [InlineData("""{ "name": "X", "texts": { "a": "\ud83c" } }""", "half a character")]
    [InlineData("""{ "name": "X", "texts": { "a": "x" """, "")]
    public void A_damaged_table_is_refused_naming_its_file_and_what_is_wrong(string json, string problem)
    {
        // Even broken JSON has to surface as a ContentException, so callers need to catch one
        // type, and it must name the file at fault.
        var error = Assert.Throws<ContentException>(() => Table("xx", json));
        Assert.Equal("xx.json", error.File);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_table_that_is_not_utf8_or_not_named_by_a_code_and_a_folder_without_the_default_language_are_refused()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-texts-").FullName;
        try
        {
            string texts = Directory.CreateDirectory(Path.Combine(folder, Translations.Folder)).FullName;
            // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one, so the bytes are
            // invalid although the JSON around them is well formed.
            File.WriteAllBytes(Path.Combine(texts, "pl.json"), [.. "{ \"name\": \"P\", \"texts\": { \"a\": \""u8, 0xC3, 0x28, .. "\" } }"u8]);
            Assert.Contains("not valid UTF-8", Assert.Throws<ContentException>(() => Translations.Load(folder)).Message, StringComparison.Ordinal);
            // Replaces the broken file with a good one, so the next failure can come only from the
            // missing default language.
            File.WriteAllText(Path.Combine(texts, "pl.json"), """{ "name": "Polski", "texts": {} }""");
            Assert.Equal("texts/en.json", Assert.Throws<ContentException>(() => Translations.Load(folder)).File);
            File.WriteAllText(Path.Combine(texts, "EN.json"), """{ "name": "English", "texts": {} }""");
            Assert.Contains("small letters", Assert.Throws<ContentException>(() => Translations.Load(folder)).Message, StringComparison.Ordinal);
            // Must go before en.json is written: on a file system that ignores case the two names
            // are the same file, and the capital name would stay.
            File.Delete(Path.Combine(texts, "EN.json"));
            File.WriteAllText(Path.Combine(texts, "en.json"), """{ "name": "English", "texts": {} }""");
            Assert.Equal(["en", "pl"], Translations.Load(folder).Languages.Select(table => table.Code));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
