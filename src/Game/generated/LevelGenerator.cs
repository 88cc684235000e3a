using System.Globalization;
using System.Text;

namespace Velmora.Levels.Generated;

/// <summary>A level the generator made: its name (the root object's), the seed it came from, and its template file's bytes.</summary>
public sealed record GeneratedLevel(string Name, ulong Seed, int Difficulty, byte[] Json)
{
    /// <summary>Where the level would lie in the content folder: what its errors name.</summary>
    public string File => $"generated/{Name}.json";
}

/// <summary>
/// Makes a level from a seed, in the level files' own form, out of the pieces every shipped level is built from:
/// sections of a row of pizzas, a row of coins and one or two obstacles, then a finish and one of the three endings.
/// Everything is worked in whole hundredths of a unit and written by hand, so a seed gives the same bytes on every
/// system: no floating point, no culture, no hash codes.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Difficulty runs from 0 (the first levels' sort) to this (the last shipped levels' sort).</summary>
    public const int MaxDifficulty = 100;

    private const int FirstSection = 1000;
    private const int SectionLength = 2500;
    private const int PizzasPerSection = 4;
    private const int PizzaStep = 200;
    private const int CoinsPerSection = 3;
    private const int CoinStep = 150;
    private const int CoinsFrom = 750;
    private const int FirstSlot = 1400;
    private const int SecondSlot = 2100;
    private const int TrackBehind = 1000;
    private static readonly int[] Lanes = [-200, -100, 0, 100, 200];
    private static readonly string[] Themes = ["Meadow", "Seaside", "Canyon", "Dusk"];

    private enum ObstacleKind { Wall, Ball, Circler, Slider, Gate, Looper }

    private enum EndingKind { Simple, Basket, Boss }

    // The difficulty from which each kind of obstacle may come up, as the shipped levels bring them in.
    private static readonly (ObstacleKind Kind, int From)[] ObstacleKinds =
        [(ObstacleKind.Wall, 0), (ObstacleKind.Ball, 0), (ObstacleKind.Circler, 0), (ObstacleKind.Slider, 20), (ObstacleKind.Gate, 35), (ObstacleKind.Looper, 50)];

    /// <param name="name">The level's root object, which its references start from: letters, digits and dashes.</param>
    /// <param name="difficulty">From 0 to <see cref="MaxDifficulty"/>; more sections, obstacles, harder hits, a higher target.</param>
    public static GeneratedLevel Generate(string name, ulong seed, int difficulty)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            throw new ArgumentException($"'{name}' is no level name: letters, digits and dashes only.", nameof(name));
        int d = Math.Clamp(difficulty, 0, MaxDifficulty);
        var random = new SeededRandom(seed);
        var level = new LevelWriter(name);

        int sections = 4 + (d >= 40 ? 1 : 0) + (d >= 75 ? 1 : 0);
        // Each section's row of pizzas keeps to a lane; its obstacles stand in the way to the next row.
        var lanes = new int[sections + 1];
        lanes[0] = random.Below(Lanes.Length);
        for (int section = 1; section <= sections; section++) lanes[section] = NextLane(random, lanes[section - 1]);
        var kinds = ObstacleKinds.Where(k => d >= k.From).Select(k => k.Kind).ToList();
        for (int section = 0; section < sections; section++)
        {
            int z = FirstSection + section * SectionLength;
            int pizzaLane = lanes[section];
            for (int i = 0; i < PizzasPerSection; i++)
            {
                // Now and then the row steps a lane aside halfway.
                if (i == PizzasPerSection / 2 && random.Chance(30 + d / 3)) pizzaLane = NextLane(random, pizzaLane);
                level.Pizza(Lanes[pizzaLane], z + i * PizzaStep);
            }
            int coinLane = (lanes[section] + 1 + random.Below(Lanes.Length - 1)) % Lanes.Length;
            for (int i = 0; i < CoinsPerSection; i++) level.Coin(Lanes[coinLane], z + CoinsFrom + i * CoinStep);
            int way = (Lanes[pizzaLane] + Lanes[lanes[section + 1]]) / 2;
            Obstacle(level, random, random.Pick(kinds), z + FirstSlot, way, d);
            if (random.Chance(20 + d * 3 / 4)) Obstacle(level, random, random.Pick(kinds), z + SecondSlot, Lanes[lanes[section + 1]], d);
        }

        int pizzas = sections * PizzasPerSection;
        int target = pizzas * (60 + d / 4) / 100;
        int end = FirstSection + sections * SectionLength;
        var ending = (EndingKind)random.Below(3);
        string theme = random.Pick(Themes);
        level.Finish(ending == EndingKind.Simple ? end + 2300 : end + 500, ending switch
        {
            EndingKind.Simple => LevelWriter.EndingName.Simple,
            EndingKind.Basket => LevelWriter.EndingName.Basket,
            _ => LevelWriter.EndingName.Boss,
        });
        switch (ending)
        {
            case EndingKind.Basket:
                int size = 276 - d;
                // From 16 units past the finish on, a flick up the screen reaches the nearer basket from the tallest stack.
                level.Basket(-220, 220, 1600, size, 490 - d);
                level.Basket(220, -220, 2200, size, 400 - d);
                break;
            case EndingKind.Boss:
                level.Boss(1800, 556 - 2 * d);
                break;
        }
        return new GeneratedLevel(name, seed, d, level.Write(target, theme));
    }

    /// <summary>Hundredths as a plain decimal with no trailing zeros: 1250 is "12.5", -207 is "-2.07", 1200 is "12".</summary>
    internal static string Decimal(int hundredths)
    {
        string sign = hundredths < 0 ? "-" : "";
        int magnitude = Math.Abs(hundredths);
        int whole = magnitude / 100, tenths = magnitude / 10 % 10, last = magnitude % 10;
        string fraction = last != 0 ? string.Concat(".", Digit(tenths), Digit(last)) : tenths != 0 ? "." + Digit(tenths) : "";
        return sign + whole.ToString(CultureInfo.InvariantCulture) + fraction;
    }

    private static string Digit(int digit) => ((char)('0' + digit)).ToString();

    /// <summary>The same lane or one either side, kept on the road.</summary>
    private static int NextLane(SeededRandom random, int lane) => Math.Clamp(lane + random.Between(-1, 1) * (1 + random.Below(2)), 0, Lanes.Length - 1);

    /// <param name="way">Where the runner would pass, across the road: standing obstacles stand there.</param>
    private static void Obstacle(LevelWriter level, SeededRandom random, ObstacleKind kind, int z, int way, int d)
    {
        int hit = 1 + (random.Chance(d) ? 1 : 0);
        switch (kind)
        {
            case ObstacleKind.Wall:
                // From a rail to past the way, leaving a gap of at least 2.2 units beside it.
                int side = way > 0 || (way == 0 && random.Chance(50)) ? 1 : -1;
                int width = Math.Min(480, 350 - Math.Abs(way) + 80 + random.Between(0, d));
                level.Wall(side * (350 - width / 2), z, width, hit);
                break;
            case ObstacleKind.Ball:
                level.Ball(Math.Clamp(way + random.Between(-1, 1) * 50, -250, 250), z, hit);
                break;
            case ObstacleKind.Circler:
                int speed = (70 + d / 4) * (random.Chance(50) ? 1 : -1);
                level.Circler(Math.Clamp(way, -150, 150), z, speed, hit);
                break;
            case ObstacleKind.Slider:
                int from = random.Chance(50) ? -300 : 300;
                level.Slider(from, z, 360 - d, 1 + d / 40);
                break;
            case ObstacleKind.Gate:
                level.Gate(Math.Clamp(way, -150, 150), z, 240 + random.Between(0, 60), hit);
                break;
            case ObstacleKind.Looper:
                level.Looper(z, 458 - d, hit);
                break;
        }
    }

    /// <summary>Writes the level file, one piece instance a line, numbers in hundredths given as plain decimals.</summary>
    private sealed class LevelWriter(string name)
    {
        public enum EndingName { Simple, Basket, Boss }

        private readonly StringBuilder _pizzas = new();
        private readonly StringBuilder _coins = new();
        private readonly StringBuilder _obstacles = new();
        private readonly StringBuilder _ending = new();
        private int _pizzaCount, _coinCount, _wallCount, _circlerCount, _sliderCount, _gateCount, _looperCount, _basketCount;
        private int _finish;
        private EndingName _endingName;

        public void Pizza(int x, int z) =>
            Line(_pizzas, $"{{\"prefab\": \"pieces/pizza.json\", \"name\": \"Pizza-{I(++_pizzaCount)}\", \"position\": [{N(x)}, 0.125, {N(z)}]}}");

        public void Coin(int x, int z) =>
            Line(_coins, $"{{\"prefab\": \"pieces/coin.json\", \"name\": \"Coin-{I(++_coinCount)}\", \"position\": {V(x, 70, z)}}}");

        public void Wall(int x, int z, int width, int hit)
        {
            string size = $"[{N(width)}, 1.2, 0.6]";
            Line(_obstacles, $"{{\"prefab\": \"pieces/wall.json\", \"name\": \"Wall-{I(++_wallCount)}\", \"position\": {V(x, 60, z)}, " +
                $"\"fields\": {{\"BoxCollider._size\": {size}, \"MeshRenderer._size\": {size}, \"_pizzaCount\": {I(hit)}}}}}");
        }

        public void Ball(int x, int z, int hit) =>
            Line(_obstacles, $"{{\"prefab\": \"pieces/ball.json\", \"name\": \"Wall-{I(++_wallCount)}\", \"position\": {V(x, 60, z)}, \"fields\": {{\"_pizzaCount\": {I(hit)}}}}}");

        public void Circler(int x, int z, int anglePerSecond, int hit) =>
            Line(_obstacles, $"{{\"prefab\": \"pieces/circler.json\", \"name\": \"Circler-{I(++_circlerCount)}\", \"at\": {{" +
                $"\"Circler-Pivot\": {{\"position\": {V(x, 60, z - 90)}}}, " +
                $"\"Circler\": {{\"position\": {V(x, 60, z + 90)}, \"fields\": {{\"_pizzaCount\": {I(hit)}, \"_anglePerSeconds\": {I(anglePerSecond)}}}}}}}}}");

        public void Slider(int fromX, int z, int moveTime, int hit) =>
            Line(_obstacles, $"{{\"prefab\": \"pieces/slider.json\", \"name\": \"Slider-{I(++_sliderCount)}\", \"at\": {{" +
                $"\"Slider\": {{\"position\": {V(fromX, 60, z)}, \"fields\": {{\"_pizzaCount\": {I(hit)}, \"_moveTime\": {N(moveTime)}}}}}, " +
                $"\"Slider-Far\": {{\"position\": {V(-fromX, 60, z)}}}}}}}");

        public void Gate(int buttonX, int z, int moveTime, int hit) =>
            Line(_obstacles, $"{{\"prefab\": \"pieces/gate.json\", \"name\": \"Gate-{I(++_gateCount)}\", \"at\": {{" +
                $"\"Gate-Button\": {{\"position\": {V(buttonX, 5, z - 840)}}}, " +
                $"\"Gate\": {{\"position\": {V(-250, 60, z)}, \"fields\": {{\"_pizzaCount\": {I(hit)}, \"_moveTime\": {N(moveTime)}}}}}, " +
                $"\"Gate-Far\": {{\"position\": {V(250, 60, z)}}}}}}}");

        public void Looper(int z, int moveTime, int hit) =>
            Line(_obstacles, $"{{\"prefab\": \"pieces/looper.json\", \"name\": \"Looper-{I(++_looperCount)}\", \"at\": {{" +
                $"\"Looper\": {{\"position\": {V(-250, 60, z)}, \"fields\": {{\"_pizzaCount\": {I(hit)}, \"_moveTime\": {N(moveTime)}}}}}, " +
                $"\"Looper-A\": {{\"position\": {V(0, 60, z + 250)}}}, \"Looper-B\": {{\"position\": {V(250, 60, z)}}}, " +
                $"\"Looper-C\": {{\"position\": {V(0, 60, z - 250)}}}}}}}");

        public void Finish(int z, EndingName ending)
        {
            _finish = z;
            _endingName = ending;
        }

        /// <param name="past">How far past the finish the basket sweeps.</param>
        public void Basket(int fromX, int toX, int past, int size, int moveTime)
        {
            string box = N(size);
            Line(_ending, $"{{\"prefab\": \"pieces/basket.json\", \"name\": \"Basket-{I(++_basketCount)}\", \"at\": {{" +
                $"\"Basket\": {{\"position\": {V(fromX, 0, _finish + past)}, \"fields\": {{\"MeshRenderer._size\": [{box}, 0.9, {box}], " +
                $"\"BoxCollider._size\": [{box}, 1.4, {box}], \"_moveTime\": {N(moveTime)}}}}}, " +
                $"\"Basket-Turn\": {{\"position\": {V(toX, 0, _finish + past)}}}}}}}");
        }

        public void Boss(int past, int moveTime) =>
            Line(_ending, $"{{\"prefab\": \"pieces/boss.json\", \"name\": \"Boss\", \"at\": {{" +
                $"\"Boss\": {{\"position\": {V(0, 0, _finish + past)}, \"fields\": {{\"_moveTime\": {N(moveTime)}}}}}, " +
                $"\"Boss-Left\": {{\"position\": {V(-220, 0, _finish + past)}}}, \"Boss-Right\": {{\"position\": {V(220, 0, _finish + past)}}}}}}}");

        public byte[] Write(int target, string theme)
        {
            string endingObject = _endingName switch
            {
                EndingName.Simple => "Ending",
                EndingName.Basket => "BasketEnding",
                _ => "BossEnding",
            };
            // The road reaches past the ending: far past for the simple ending's zones, past the targets for the others.
            int trackEnd = _finish + (_endingName == EndingName.Simple ? 8000 : 2800);
            int trackLength = trackEnd + TrackBehind;
            int trackMiddle = (trackEnd - TrackBehind) / 2;
            var text = new StringBuilder();
            text.Append("{\n  \"root\": {\n");
            text.Append($"    \"name\": \"{name}\",\n    \"components\": [\n");
            text.Append($"      {{\"type\": \"Level\", \"fields\": {{\"_finish\": {{\"ref\": \"{name}/Finish\"}}, \"_pizzaHolder\": {{\"ref\": \"{name}/Pizzas\"}}, " +
                $"\"_spawnPoint\": {{\"ref\": \"{name}/SpawnPoint\"}}, \"_targetPizzasCount\": {I(target)}, \"_ending\": {{\"ref\": \"{name}/{endingObject}\"}}, \"_theme\": \"{theme}\"}}}}\n");
            text.Append("    ],\n    \"children\": [\n");
            Road(text, "Track", 0, -25, "#5a5f6e", 700, 50, trackMiddle, trackLength);
            Road(text, "RailLeft", -375, 30, "#3d4250", 50, 60, trackMiddle, trackLength);
            Road(text, "RailRight", 375, 30, "#3d4250", 50, 60, trackMiddle, trackLength);
            text.Append("      {\"name\": \"SpawnPoint\", \"position\": [0, 0, 0]},\n");
            text.Append($"      {{\"prefab\": \"pieces/finish.json\", \"name\": \"Finish\", \"position\": {V(0, 1, _finish)}}},\n");
            Group(text, "Pizzas", "\"components\": [{\"type\": \"PizzaHolder\"}], ", _pizzas);
            Group(text, "Coins", "", _coins);
            Group(text, "Obstacles", "", _obstacles);
            switch (_endingName)
            {
                case EndingName.Simple:
                    text.Append($"      {{\"prefab\": \"pieces/before-finish.json\", \"name\": \"BeforeFinish\", \"position\": {V(0, 1, _finish - 2000)}}},\n");
                    text.Append($"      {{\"prefab\": \"pieces/simple-ending.json\", \"name\": \"Ending\", \"position\": {V(0, 0, _finish)}}}\n");
                    break;
                case EndingName.Basket:
                    string zones = string.Join(", ", Enumerable.Range(1, _basketCount).Select(i => $"{{\"ref\": \"{name}/BasketEnding/Basket-{I(i)}\"}}"));
                    Group(text, "BasketEnding", "\"components\": [{\"type\": \"BasketEnding\", \"fields\": {\"_pizzaMarkerPrefab\": {\"template\": \"endings/swipe-marker.json\"}, " +
                        $"\"_endingTime\": 3, \"_zones\": [{zones}]}}}}], ", _ending, last: true);
                    break;
                default:
                    Group(text, "BossEnding", "\"components\": [{\"type\": \"BossEnding\", \"fields\": {\"_pizzaMarkerPrefab\": {\"template\": \"endings/swipe-marker.json\"}, " +
                        $"\"_endingTime\": 3, \"_boss\": {{\"ref\": \"{name}/BossEnding/Boss\"}}}}}}], ", _ending, last: true);
                    break;
            }
            text.Append("    ]\n  }\n}\n");
            return Encoding.UTF8.GetBytes(text.ToString());
        }

        private static void Road(StringBuilder text, string part, int x, int y, string colour, int width, int height, int middle, int length)
        {
            string size = $"[{N(width)}, {N(height)}, {N(length)}]";
            text.Append($"      {{\"name\": \"{part}\", \"position\": [{N(x)}, {N(y)}, {N(middle)}], \"components\": [" +
                $"{{\"type\": \"MeshRenderer\", \"fields\": {{\"_color\": \"{colour}\", \"_size\": {size}}}}}, " +
                $"{{\"type\": \"BoxCollider\", \"fields\": {{\"_size\": {size}, \"_friction\": 0}}}}]}},\n");
        }

        private static void Group(StringBuilder text, string part, string components, StringBuilder children, bool last = false)
        {
            text.Append($"      {{\"name\": \"{part}\", {components}\"children\": [\n");
            // Each child line ends with a comma and a newline; the last one's comma goes.
            if (children.Length > 0) text.Append(children, 0, children.Length - 2).Append('\n');
            text.Append(last ? "      ]}\n" : "      ]},\n");
        }

        private static void Line(StringBuilder group, string line) => group.Append("        ").Append(line).Append(",\n");

        private static string I(int value) => value.ToString(CultureInfo.InvariantCulture);

        private static string V(int x, int y, int z) => $"[{N(x)}, {N(y)}, {N(z)}]";

        private static string N(int hundredths) => Decimal(hundredths);

    }
}
