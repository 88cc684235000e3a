using System.Globalization;

namespace Velmora.Platform.Audio;

/// <summary>Note names as musicians write them ("C4", "F#3", "Bb2"; A4 is 440 Hz) and patterns of them.</summary>
public static class Notes
{
    public const string Rest = ".";

    /// <summary>A bar line, for the reader: it takes no step.</summary>
    public const string BarLine = "|";

    private const string Letters = "C D EF G A B";

    /// <summary>The frequency, in hertz, of a note name.</summary>
    /// <exception cref="FormatException">Not a note from C0 to B8.</exception>
    public static float Frequency(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int letter = name.Length >= 2 && name[0] != ' ' ? Letters.IndexOf(name[0], StringComparison.Ordinal) : -1;
        int accidental = name.Length >= 3 ? name[1] switch { '#' => 1, 'b' => -1, _ => 0 } : 0;
        string octaveText = letter < 0 ? "" : name[(accidental == 0 ? 1 : 2)..];
        if (!int.TryParse(octaveText, NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8)
            throw new FormatException($"'{name}' is not a note: write a letter C to B, maybe # or b, and an octave 0 to 8, like C4, F#3 or Bb2");
        int midi = 12 * (octave + 1) + letter + accidental;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>
    /// A pattern of note names and rests (<see cref="Rest"/>) separated by spaces, maybe with bar lines
    /// (<see cref="BarLine"/>) between, as frequencies with 0 for a rest.
    /// </summary>
    /// <exception cref="FormatException">A name in it is not a note.</exception>
    public static float[] ParsePattern(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        return pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(name => name != BarLine)
            .Select(name => name == Rest ? 0f : Frequency(name))
            .ToArray();
    }
}
