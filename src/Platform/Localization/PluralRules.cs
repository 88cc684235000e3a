namespace Velmora.Platform.Localization;

/// <summary>The forms a counted text takes by its number, named as the common plural rules name them ("one", "few", "many", "other" in a table).</summary>
public enum PluralCategory { One, Few, Many, Other }

/// <summary>Which form of a counted text a number takes, per language; a language not listed counts as English does.</summary>
public static class PluralRules
{
    public static PluralCategory Category(string languageCode, long count)
    {
        long n = Math.Abs(count), lastDigit = n % 10, lastTwo = n % 100;
        bool fewEnding = lastDigit is >= 2 and <= 4 && lastTwo is < 12 or > 14;
        return languageCode switch
        {
            // 1 pizza, 2-4 / 22-24 pizze, 5-21 / 25 pizz.
            "pl" => n == 1 ? PluralCategory.One : fewEnding ? PluralCategory.Few : PluralCategory.Many,
            // 1 / 21 пицца, 2-4 / 22-24 пиццы, 5-20 / 25 пицц.
            "ru" or "uk" => lastDigit == 1 && lastTwo != 11 ? PluralCategory.One : fewEnding ? PluralCategory.Few : PluralCategory.Many,
            _ => n == 1 ? PluralCategory.One : PluralCategory.Other,
        };
    }
}
