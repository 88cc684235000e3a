using System.Globalization;
using Velmora.Platform.Content;

namespace Velmora.Platform.Localization;

/// <summary>
/// The game's texts in every language it has, and the one the player reads now. A text the chosen language lacks
/// is the default language's; one neither has shows its key, so a missing text is plain to see and never a crash.
/// Worlds that show the same player share one, so a change of language reaches every screen; <see cref="Version"/>
/// tells them it happened.
/// </summary>
public sealed class Translations
{
    /// <summary>The language every text is written in first, and the one read when no other is asked for.</summary>
    public const string DefaultCode = "en";

    /// <summary>The folder of the string tables, under the content folder.</summary>
    public const string Folder = "texts";

    private readonly StringTable? _default;

    /// <param name="languages">The tables, in the order the settings offer them; the default language's among them.</param>
    public Translations(IReadOnlyList<StringTable> languages)
    {
        Languages = languages;
        _default = Find(DefaultCode);
        Current = _default ?? (languages.Count > 0 ? languages[0] : null);
    }

    /// <summary>No texts at all: every text shows its key.</summary>
    public static Translations None() => new([]);

    public IReadOnlyList<StringTable> Languages { get; }

    /// <summary>The language the player reads; null when there are no tables.</summary>
    public StringTable? Current { get; private set; }

    /// <summary>Counts the changes of language, so a text shown in the last one knows to be read again.</summary>
    public int Version { get; private set; }

    /// <summary>Makes the language with this code the one shown; false, changing nothing, when there is none.</summary>
    public bool Choose(string code)
    {
        if (Find(code) is not { } table) return false;
        if (table != Current)
        {
            Current = table;
            Version++;
        }
        return true;
    }

    /// <summary>The language after the one shown, in the settings' order, wrapping round (before it, for a negative step).</summary>
    public string NextCode(int steps)
    {
        if (Languages.Count == 0) return DefaultCode;
        int index = Current is null ? 0 : IndexOf(Current);
        return Languages[((index + steps) % Languages.Count + Languages.Count) % Languages.Count].Code;
    }

    /// <summary>The text of <paramref name="key"/> in the language shown.</summary>
    public string Text(string key) => Format(key);

    /// <summary>
    /// The text of <paramref name="key"/> with the arguments put in, numbers in plain digits whatever the language; a text
    /// with forms by number takes the form for the first argument.
    /// </summary>
    public string Format(string key, params object?[] arguments)
    {
        long count = arguments.Length > 0 ? CountOf(arguments[0]) : 0;
        string format = Current?.Find(key, count) ?? _default?.Find(key, count) ?? key;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, arguments);
        }
        catch (FormatException)
        {
            // Asked with fewer figures than the text has places for: the text shows as written, places and all.
            return format;
        }
    }

    /// <summary>
    /// The code of the language among these that a system's locale names ("pl_PL.UTF-8", "ru-RU", "de"), or null for
    /// none: the language part, before any region, encoding or variant.
    /// </summary>
    public string? LanguageOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        int end = locale.IndexOfAny(['_', '-', '.', '@']);
        string language = (end < 0 ? locale : locale[..end]).ToLowerInvariant();
        return Find(language)?.Code;
    }

    /// <summary>Reads every table in the content folder's <see cref="Folder"/>, the default language first, then by code.</summary>
    /// <exception cref="ContentException">The folder or a table cannot be read, or the default language's table is missing.</exception>
    public static Translations Load(string contentDirectory)
    {
        string folder = Path.Combine(contentDirectory, Folder);
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(Folder, "", $"the string tables cannot be read: {e.Message}", e);
        }
        var tables = files
            .Select(path => StringTable.Load(contentDirectory, $"{Folder}/{Path.GetFileName(path)}"))
            .OrderBy(table => table.Code == DefaultCode ? 0 : 1).ThenBy(table => table.Code, StringComparer.Ordinal)
            .ToList();
        if (tables.Count == 0 || tables[0].Code != DefaultCode)
            throw new ContentException($"{Folder}/{DefaultCode}.json", "", "the default language's string table is missing, and every text starts there");
        return new Translations(tables);
    }

    private StringTable? Find(string code)
    {
        foreach (var table in Languages)
        {
            if (table.Code == code) return table;
        }
        return null;
    }

    private int IndexOf(StringTable table)
    {
        for (int i = 0; i < Languages.Count; i++)
        {
            if (Languages[i] == table) return i;
        }
        return 0;
    }

    private static long CountOf(object? argument) => argument switch
    {
        int value => value,
        long value => value,
        short value => value,
        _ => 0,
    };
}
