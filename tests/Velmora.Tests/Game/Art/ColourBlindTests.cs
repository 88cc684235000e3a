/*
 * Gathers the colours that the shipped levels and the HUD really use, and measures how far apart
 * they stay for three kinds of sight. ShippedStates.Reach supplies a running session, TrackColours
 * walks its level templates, and the main test pairs the colours it finds. Each colour then goes
 * through Seen, which makes the light linear and applies a sight's matrix, and through Distance,
 * which compares two results in Lab. A second test holds the measure itself to a pair that must
 * come out too close, and a third compares the shapes of two HUD icons.
 */
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.Tests.Game.Flow;
using Velmora.UI;

namespace Velmora.Tests.Game.Art;

/// <summary>
/// The cues a player must tell apart, seen as a player with deuteranopia or protanopia sees them (the simulation of
/// Machado, Oliveira and Fernandes, 2009, at full severity, on linear light), still differ by a clear colour
/// distance; and the HUD's icons differ in shape as well.
/// </summary>
public sealed class ColourBlindTests
{
    // The distance in CIELAB (1976) under which two flat colours on a moving screen are easily taken for each other.
    private const double LeastDistance = 20;

    /// <summary>
    /// Each matrix row makes one output channel from linear red, green and blue. The rows sum to
    /// one within rounding, so greys stay grey. The identity matrix puts unchanged colours through
    /// the same check. Order matters here: the known-failure test takes protanopia by its index, 1.
    /// </summary>
    private static readonly (string Name, double[,] Matrix)[] Sights =
    [
        ("full colour vision", new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }),
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
    ];

    private static readonly string[] Wanted = [Looks.PizzaBox, Looks.CoinDisc];
    /// <summary>
    /// A new obstacle look has to be added here to be compared with the pizza box, the coin and the
    /// road; nothing in this class finds it by itself.
    /// </summary>
    private static readonly string[] Harmful = [Looks.HazardWall, Looks.Gate, Looks.SpikedBall, Looks.SlidingBlock, Looks.Drum];
    /// <summary>
    /// The road is keyed by this word because TrackColours knows it by its object's name and not by
    /// a look.
    /// </summary>
    private const string Track = "track";

    [Fact]
    public void Every_pair_of_cues_that_must_read_apart_does_so_under_deuteranopia_and_protanopia()
    {
        var (session, _) = ShippedStates.Reach(GameStates.InMenu, dataDirectory: null);
        using var _ = session;
        var world = session.World;
        var track = TrackColours(world);
        // Runs before the pairing so that a cue absent from the levels fails with its name, not
        // with a missing key inside AddPairs.
        foreach (var look in Wanted.Concat(Harmful).Append(Looks.PressurePlate).Append(Track)) Assert.True(track.ContainsKey(look), $"no {look} on the shipped levels");

        var pairs = new List<(string, Color, string, Color)>();
        void AddPairs(string first, string second)
        {
            // A look may be drawn in several colours, and each is set against each of the other
            // look's: two colours against three give six pairs.
            foreach (var a in track[first])
            {
                foreach (var b in track[second]) pairs.Add((first, a, second, b));
            }
        }
        foreach (string wanted in Wanted)
        {
            foreach (string harmful in Harmful) AddPairs(wanted, harmful);
        }
        AddPairs(Looks.PizzaBox, Looks.CoinDisc);
        AddPairs(Looks.PizzaBox, Looks.PressurePlate);
        // Seven wanted and harmful looks and the plate, eight cues in all, must also stand out
        // from the road they lie on.
        foreach (string cue in Wanted.Concat(Harmful).Append(Looks.PressurePlate)) AddPairs(cue, Track);

        var hud = world.FindFirstActive<SwapCanvas>()!.GameObject;
        Color ImageColour(string path) => hud.FindDescendant(path)!.GetComponent<Image>()!.Color;
        pairs.Add(("coin icon", ImageColour("Hud/CoinIcon"), "pizza icon", ImageColour("Hud/BoxIcon")));
        pairs.Add(("progress bar", ImageColour("Hud/Progress/Fill"), "distance bar", ImageColour("Hud/Distance/Fill")));

        // Collects the failures before asserting, so one run reports each pair that is too close
        // along with the sight and the distance. The comparison is strict: a distance of exactly
        // 20 passes.
        var alike = (from pair in pairs
                     from sight in Sights
                     let distance = Distance(Seen(pair.Item2, sight.Matrix), Seen(pair.Item4, sight.Matrix))
                     where distance < LeastDistance
                     select $"{pair.Item1} {Hex(pair.Item2)} and {pair.Item3} {Hex(pair.Item4)} under {sight.Name}: {distance:0.0}").ToList();
        Assert.True(alike.Count == 0, string.Join("; ", alike));
    }

    [Fact]
    public void The_known_failure_the_green_plate_beside_a_pizza_box_under_protanopia_is_caught()
    {
        var protanopia = Sights[1].Matrix;
        // Guards the measure: if a change to the matrices or to the Lab formula pushed these two
        // colours more than 20 apart, the main test could pass without meaning much, and this one
        // would fail.
        Assert.InRange(Distance(Seen(new Color(0x3b, 0xb2, 0x73), protanopia), Seen(new Color(0xd9, 0xa0, 0x5b), protanopia)), 0, LeastDistance);
    }

    [Fact]
    public void The_huds_coin_and_pizza_icons_differ_in_shape()
    {
        var (session, _) = ShippedStates.Reach(GameStates.InGame, dataDirectory: null);
        using var _ = session;
        var hud = session.World.FindFirstActive<SwapCanvas>()!.GameObject;
        Assert.NotEqual(hud.FindDescendant("Hud/CoinIcon")!.GetComponent<Image>()!.Shape, hud.FindDescendant("Hud/BoxIcon")!.GetComponent<Image>()!.Shape);
    }

    /// <summary>The colours of the shipped levels' shapes by the look they are drawn in; the road by its name.</summary>
    private static Dictionary<string, HashSet<Color>> TrackColours(World world)
    {
        var colours = new Dictionary<string, HashSet<Color>>();
        // Goes down the tree depth first and looks at the node itself before its children, so a
        // parent without a renderer does not hide the shapes below it.
        void Visit(Transform node)
        {
            if (node.GameObject.GetComponent<MeshRenderer>() is { } renderer)
            {
                // The object name Track wins over the rest, then the renderer's own look if it has
                // one, then the look that Looks.LookOf finds. A shape for which this still yields
                // an empty string is left out.
                string look = node.GameObject.Name == "Track" ? Track : renderer.Look.Length > 0 ? renderer.Look : Looks.LookOf(renderer);
                if (look.Length > 0)
                {
                    if (!colours.TryGetValue(look, out var set)) colours[look] = set = [];
                    // Alpha is set to full so that colours differing only in transparency count
                    // once in the set; the distance uses red, green and blue alone.
                    set.Add(renderer.Color with { A = 255 });
                }
            }
            foreach (var child in node.Children) Visit(child);
        }
        foreach (var level in world.Services.Get<LevelManager>()!.Templates) Visit(level.Transform);
        return colours;
    }

    private static string Hex(Color colour) => $"#{colour.R:x2}{colour.G:x2}{colour.B:x2}";

    /// <summary>The colour as the sight sees it, in linear light.</summary>
    private static (double R, double G, double B) Seen(Color colour, double[,] sight)
    {
        double[] linear = [Linear(colour.R), Linear(colour.G), Linear(colour.B)];
        // The clamp is needed because the matrices have negative terms and terms above one. Pure
        // green under protanopia gives red 1.052583, cut to 1, and blue -0.048116, raised to 0.
        double Row(int row) => Math.Clamp(sight[row, 0] * linear[0] + sight[row, 1] * linear[1] + sight[row, 2] * linear[2], 0, 1);
        return (Row(0), Row(1), Row(2));
    }

    /// <summary>
    /// Undoes the sRGB curve, since the matrices and Lab work on linear light. Channel 10 is 0.039
    /// and takes the straight part; channel 11 is 0.043 and takes the power.
    /// </summary>
    private static double Linear(byte channel)
    {
        double c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>The CIELAB (1976) distance of two linear sRGB colours, under the D65 white.</summary>
    private static double Distance((double R, double G, double B) first, (double R, double G, double B) second)
    {
        var (l1, a1, b1) = Lab(first);
        var (l2, a2, b2) = Lab(second);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>
    /// Divides x and z by the D65 white (y's is 1), so white gives about L 100 with A and B near 0,
    /// and black gives L 0.
    /// </summary>
    private static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        double x = (0.4124 * c.R + 0.3576 * c.G + 0.1805 * c.B) / 0.95047;
        double y = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
        double z = (0.0193 * c.R + 0.1192 * c.G + 0.9505 * c.B) / 1.08883;
        // The straight part replaces the cube root near black, where the root is too steep. The
        // two meet at 216/24389, where both give 24/116, about 0.207.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
