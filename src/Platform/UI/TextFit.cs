namespace Velmora.Platform.UI;

/// <summary>A text laid out in its box: the size it is drawn at, its lines, and whether they keep within the box.</summary>
public sealed record FittedText(float Size, IReadOnlyList<string> Lines, bool Fits);

/// <summary>
/// Makes a label fit its control: first a slightly smaller size on one line, then the words wrapped onto more
/// lines, each at the largest size that fits. A text's own line breaks ('\n') always break it. A text never shrinks below <see cref="SmallestShare"/> of its size, nor
/// below <see cref="SmallestPixels"/> (unless it was asked smaller); what fits at neither is drawn wrapped at the
/// smallest size and reported as not fitting.
/// </summary>
public static class TextFit
{
    /// <summary>The least share of its size a text is shrunk to.</summary>
    public const float SmallestShare = 0.8f;

    /// <summary>The smallest pixel size shrinking goes to: below it, letters stop being readable.</summary>
    public const float SmallestPixels = 9f;

    /// <summary>Line pitch of wrapped lines, as a share of the size.</summary>
    public const float LineSpacing = 1.1f;

    // Each try is this much smaller than the last, so a fit is found in a few steps.
    private const float Step = 0.96f;

    /// <param name="width">The box's width, in the pixels the size is given in.</param>
    /// <param name="height">The box's height; a single line may stand taller than its box, as it was laid out.</param>
    /// <param name="measure">The width of a string at a size.</param>
    public static FittedText Fit(string text, float size, float width, float height, Func<string, float, float> measure)
    {
        float smallest = MathF.Max(size * SmallestShare, MathF.Min(size, SmallestPixels));
        // A little slack, so rounding in the measure never pushes an exact fit out.
        width += 0.5f;
        string[] paragraphs = text.Split('\n');
        for (float tried = size; ; tried = NextSize(tried, smallest))
        {
            if (paragraphs.All(line => measure(line, tried) <= width) && (paragraphs.Length == 1 || StandsIn(paragraphs.Length, tried, height)))
                return new FittedText(tried, paragraphs, true);
            if (tried <= smallest) break;
        }
        for (float tried = size; ; tried = NextSize(tried, smallest))
        {
            var lines = new List<string>();
            bool everyLineFits = true;
            foreach (var paragraph in paragraphs)
            {
                lines.AddRange(Wrap(paragraph, tried, width, measure, out bool fits));
                everyLineFits &= fits;
            }
            if (everyLineFits && lines.Count > 1 && StandsIn(lines.Count, tried, height)) return new FittedText(tried, lines, true);
            if (tried <= smallest) return new FittedText(tried, lines, false);
        }
    }

    private static bool StandsIn(int lines, float size, float height) => (lines - 1) * size * LineSpacing + size <= height + 0.5f;

    private static float NextSize(float size, float smallest) => MathF.Max(smallest, size * Step);

    /// <summary>The words on as few lines as keep within the width; a word wider than the width alone makes a line that does not.</summary>
    private static List<string> Wrap(string text, float size, float width, Func<string, float, float> measure, out bool everyLineFits)
    {
        var lines = new List<string>();
        everyLineFits = true;
        string? line = null;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string longer = line is null ? word : line + " " + word;
            if (line is null || measure(longer, size) <= width)
            {
                line = longer;
                continue;
            }
            everyLineFits &= measure(line, size) <= width;
            lines.Add(line);
            line = word;
        }
        everyLineFits &= line is null || measure(line, size) <= width;
        // An empty line stays, as the text has it.
        lines.Add(line ?? "");
        return lines;
    }
}
