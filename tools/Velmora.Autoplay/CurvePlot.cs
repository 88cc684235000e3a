/*
 * Builds an SVG line chart as plain text from finished runs. Svg derives the axes from the
 * results, then appends the grid, labels and frame, and after them a path, dots and a legend row
 * for each skill. The order counts, because SVG paints later elements over earlier ones.
 */
using System.Globalization;
using System.Text;

namespace Velmora.Autoplay;

/// <summary>The difficulty curve drawn as an SVG picture: the share of runs won by level, one line per skill.</summary>
internal static class CurvePlot
{
    private const int Width = 760, Height = 420;
    /// <summary>
    /// The margins leave a plot of 570 by 330; the wide right one holds the legend.
    /// </summary>
    private const int Left = 60, Right = 130, Top = 40, Bottom = 50;
    /// <summary>
    /// Taken in turn by skill, so a sixth skill would share the first one's colour.
    /// </summary>
    private static readonly string[] Colours = ["#e07a5f", "#3d85c6", "#2a9d8f", "#8e6bbf", "#6d6d6d"];

    public static string Svg(IReadOnlyList<RunResult> results, string title)
    {
        var levels = results.Select(r => r.Level).Distinct().Order().ToList();
        // Order of first appearance, which decides each skill's colour and legend row.
        var skills = results.Select(r => r.Skill).Distinct().ToList();
        // The smallest count of any level and skill present; the default of 0 keeps Min from
        // throwing when there are no results.
        int runs = results.GroupBy(r => (r.Level, r.Skill)).Select(g => g.Count()).DefaultIfEmpty(0).Min();
        float plotWidth = Width - Left - Right, plotHeight = Height - Top - Bottom;
        // Spaced by place in the list and not by level number: levels 1, 5 and 20 stand at 60, 345
        // and 630. A lone level goes in the middle, which also avoids dividing by zero.
        float X(int level) => Left + (levels.Count < 2 ? plotWidth / 2 : plotWidth * levels.IndexOf(level) / (levels.Count - 1));
        // SVG's y grows downwards, so a share of 1 lands at 40 and a share of 0 at 370.
        float Y(double share) => Top + plotHeight * (float)(1 - share);

        var svg = new StringBuilder();
        svg.Append(Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\" font-family=\"sans-serif\" font-size=\"13\">\n"));
        svg.Append(Invariant($"<rect width=\"{Width}\" height=\"{Height}\" fill=\"#ffffff\"/>\n"));
        svg.Append(Invariant($"<text x=\"{Left}\" y=\"24\" font-size=\"15\" font-weight=\"bold\">{Escape(title)} ({runs} runs a level and skill)</text>\n"));
        for (int percent = 0; percent <= 100; percent += 20)
        {
            float y = Y(percent / 100.0);
            svg.Append(Invariant($"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{Left + plotWidth}\" y2=\"{y:0.#}\" stroke=\"#dddddd\"/>\n"));
            svg.Append(Invariant($"<text x=\"{Left - 8}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{percent}%</text>\n"));
        }
        foreach (int level in levels)
        {
            svg.Append(Invariant($"<text x=\"{X(level):0.#}\" y=\"{Top + plotHeight + 20}\" text-anchor=\"middle\">{level}</text>\n"));
        }
        svg.Append(Invariant($"<text x=\"{Left + plotWidth / 2:0.#}\" y=\"{Height - 8}\" text-anchor=\"middle\">level</text>\n"));
        svg.Append(Invariant($"<rect x=\"{Left}\" y=\"{Top}\" width=\"{plotWidth}\" height=\"{plotHeight}\" fill=\"none\" stroke=\"#888888\"/>\n"));

        for (int s = 0; s < skills.Count; s++)
        {
            var skill = skills[s];
            string colour = Colours[s % Colours.Length];
            // Levels this skill never played are dropped before the division, and the line joins
            // their neighbours. The cast keeps 7 wins in 20 at 0.35 where whole numbers would give
            // 0.
            var points = levels
                .Select(level => (level, runs: results.Where(r => r.Level == level && r.Skill == skill).ToList()))
                .Where(cell => cell.runs.Count > 0)
                .Select(cell => (X: X(cell.level), Y: Y((double)cell.runs.Count(r => r.Won) / cell.runs.Count)))
                .ToList();
            // A path rather than a polyline: some renderers close a polyline back to its start.
            svg.Append(Invariant($"<path fill=\"none\" stroke=\"{colour}\" stroke-width=\"2.5\" d=\"M "));
            svg.Append(string.Join(" L ", points.Select(p => Invariant($"{p.X:0.#},{p.Y:0.#}"))));
            svg.Append("\"/>\n");
            foreach (var (x, y) in points) svg.Append(Invariant($"<circle cx=\"{x:0.#}\" cy=\"{y:0.#}\" r=\"3.5\" fill=\"{colour}\"/>\n"));
            float legendY = Top + 20 + 22 * s;
            svg.Append(Invariant($"<line x1=\"{Width - Right + 16}\" y1=\"{legendY - 4}\" x2=\"{Width - Right + 40}\" y2=\"{legendY - 4}\" stroke=\"{colour}\" stroke-width=\"2.5\"/>\n"));
            svg.Append(Invariant($"<text x=\"{Width - Right + 46}\" y=\"{legendY}\">{Escape(skill.Name)}</text>\n"));
        }
        svg.Append("</svg>\n");
        return svg.ToString();
    }

    /// <summary>
    /// The ampersand goes first; otherwise the one in "&amp;lt;" would be escaped again. Quotes
    /// stay as they are, so this suits element text but not attribute values.
    /// </summary>
    private static string Escape(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    /// <summary>
    /// The FormattableString parameter delays formatting until here; a decimal comma from the
    /// machine's culture would break the coordinates.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
