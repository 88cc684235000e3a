/*
 * Draws a plot from twelve made-up runs and reads the SVG back to check its geometry. Each path's
 * data is turned into points, one for each level, and the heights are compared with one another,
 * never with fixed pixels, so the plot's size and margins may change freely. The beginner's line
 * comes first and supplies the heights for 100 % and 0 % that the expert's line is measured
 * against.
 */
using System.Globalization;
using System.Xml.Linq;
using Velmora.Autoplay;

namespace Velmora.Tests.Game.Levels;

public sealed class CurvePlotTests
{
    /// <summary>
    /// Only level, skill and outcome differ between the runs; the other figures are zero or null,
    /// so the plot has to manage without them.
    /// </summary>
    private static RunResult Run(int level, Skill skill, bool won) => new(level, skill, 0, won, 0, 0, 0, 0, null!);

    [Fact]
    public void The_plot_draws_one_line_a_skill_through_the_share_of_runs_won_at_each_level()
    {
        // Level 1 won by both, level 2 by half the beginners' runs and all the experts', level 3 by none and half.
        var results = new List<RunResult>
        {
            Run(1, Skill.Beginner, true), Run(1, Skill.Beginner, true), Run(1, Skill.Expert, true), Run(1, Skill.Expert, true),
            Run(2, Skill.Beginner, true), Run(2, Skill.Beginner, false), Run(2, Skill.Expert, true), Run(2, Skill.Expert, true),
            Run(3, Skill.Beginner, false), Run(3, Skill.Beginner, false), Run(3, Skill.Expert, false), Run(3, Skill.Expert, true),
        };

        var svg = XDocument.Parse(CurvePlot.Svg(results, "Runs won by level")).Root!;
        XNamespace ns = "http://www.w3.org/2000/svg";
        // Cuts off the leading "M " and splits at " L ", so "M 10,20 L 30,40" becomes the points
        // (10, 20) and (30, 40). Numbers are read with a decimal point whatever the machine's
        // culture.
        var lines = svg.Elements(ns + "path").Select(line => ((string)line.Attribute("d")!)[2..].Split(" L ")
            .Select(point => point.Split(',').Select(n => float.Parse(n, CultureInfo.InvariantCulture)).ToArray()).ToArray()).ToList();

        Assert.Equal(2, lines.Count);
        Assert.All(lines, line => Assert.Equal(3, line.Length));
        // The same levels across, left to right; 100 % at the top, 0 % at the bottom, 50 % halfway.
        Assert.Equal(lines[0].Select(p => p[0]), lines[1].Select(p => p[0]));
        // The beginners won all, half and none of their runs, so their first point marks 100 % and
        // their third 0 %. SVG counts y downwards, which makes the bottom the larger number.
        float top = lines[0][0][1], bottom = lines[0][2][1];
        Assert.True(bottom > top);
        Assert.Equal((top + bottom) / 2f, lines[0][1][1], 0.1f);
        // The experts' shares are 100 %, 100 % and 50 %.
        Assert.Equal([top, top, (top + bottom) / 2f], lines[1].Select(p => p[1]).ToArray(), new Tolerance(0.1f));
        Assert.Contains("(2 runs a level and skill)", svg.Value);
        Assert.Contains(svg.Elements(ns + "text"), text => text.Value == "expert");
    }

    private sealed class Tolerance(float within) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= within;

        /// <summary>
        /// Two floats within the tolerance count as equal and must then share a hash code; a
        /// constant is the simple way to keep that.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
