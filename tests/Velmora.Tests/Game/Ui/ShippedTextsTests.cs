/*
 * Checks the shipped string tables in three ways: the languages against each other, a few English
 * texts against exact wording, and the keys of the started game's scene against English. All three
 * read the same tables, loaded once into a static field. English must be the first language, as
 * the comparisons take it by index.
 */
using System.Text.RegularExpressions;
using Velmora.Platform.Hosting;
using Velmora.Platform.Localization;
using Velmora.Platform.UI;

namespace Velmora.Tests.Game.Ui;

/// <summary>The shipped string tables against each other and against what the game asks of them.</summary>
public sealed partial class ShippedTextsTests
{
    private static readonly Translations Shipped = Translations.Load(ShippedContent.Directory);

    // A figure's place ("{0}") or a control's ("{Throw}").
    [GeneratedRegex(@"(?<!\{)\{(\w+)")]
    private static partial Regex Place();

    /// <summary>
    /// A set drops order and repeats, so a translation may move or repeat a place: "{0} of {1}" and
    /// "{1}, {0}, {1}" both give 0 and 1. The lookbehind passes over a doubled brace, so "{{0}}"
    /// gives nothing.
    /// </summary>
    private static SortedSet<string> PlacesIn(string text) => [.. Place().Matches(text).Select(match => match.Groups[1].Value)];

    [Fact]
    public void Every_language_besides_english_has_each_english_text_with_the_same_places_and_nothing_else()
    {
        var english = Shipped.Languages[0];
        Assert.Equal("en", english.Code);
        Assert.True(Shipped.Languages.Count >= 3, "the game has at least two languages besides English");
        // Collected rather than asserted one by one, so a single run lists what is wrong in every
        // language.
        var problems = new List<string>();
        foreach (var language in Shipped.Languages.Skip(1))
        {
            problems.AddRange(english.Keys.Except(language.Keys).Select(key => $"{language.Code} lacks '{key}'"));
            problems.AddRange(language.Keys.Except(english.Keys).Select(key => $"{language.Code} has '{key}', which English lacks"));
            foreach (var key in english.Keys.Intersect(language.Keys))
            {
                // A key may have more than one text. English's first stands for the key, and each
                // of the other language's texts must match it.
                var places = english.AllTexts().Where(text => text.Key == key).Select(text => PlacesIn(text.Text)).First();
                foreach (var (_, text) in language.AllTexts().Where(text => text.Key == key))
                {
                    if (!PlacesIn(text).SetEquals(places)) problems.Add($"{language.Code} '{key}': '{text}' has places {string.Join(",", PlacesIn(text))}, English {string.Join(",", places)}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_texts_the_parts_quote_read_in_english_exactly_as_they_stand()
    {
        Assert.Equal("Level 42", Shipped.Format("hud.level", 42));
        Assert.Equal("You got 120 coins", Shipped.Format("result.reward", 120));
        Assert.Equal("You got 1 coins", Shipped.Format("result.reward", 1));
    }

    [Fact]
    public void Every_key_of_the_shipped_scene_is_in_english()
    {
        using var session = GameSession.Start(Velmora.GameStartup.Game, dataDirectory: null, randomSeed: 1);
        // A Text without a key asks for nothing from the tables and is left out.
        var keys = session.World.Components.OfType<Text>().Select(text => text.Key).Where(key => key.Length > 0).ToList();
        // Without this an empty list would pass, since Assert.All has nothing to fail on.
        Assert.NotEmpty(keys);
        Assert.All(keys, key => Assert.True(Shipped.Languages[0].Contains(key), $"'{key}' is not in texts/en.json"));
    }
}
