/*
 * Drives LevelEditing over a LevelDraft with commands, then judges the result by the draft's saved
 * text or by the scene that the game's ContentLoader makes of that text. Do answers null when a
 * command is taken and a message when it is refused. Because Save gives the same text for the same
 * level, the tests use it as a fingerprint to show that undo, redo and refusals leave the level
 * exactly as expected. The component catalog and the piece kinds are read once and shared.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Editor;
using Velmora.Levels;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game.Editor;

/// <summary>Levels built, changed and undone by the editor's commands alone, saved, and loaded back by the game's loader.</summary>
public sealed class LevelEditingTests
{
    /// <summary>
    /// Takes in both the game's assembly and the platform's, as level files name component types
    /// from either.
    /// </summary>
    private static readonly ComponentCatalog Catalog = ComponentCatalog.FromAssemblies(typeof(GameStartup).Assembly, typeof(World).Assembly);
    private static readonly IReadOnlyList<PieceKind> Kinds = PieceKind.ReadAll(ShippedContent.Directory);

    /// <summary>
    /// Hands the text over as bytes, so a level can be loaded without being written to disk.
    /// </summary>
    private static GameObject Load(string text) =>
        new ContentLoader(ShippedContent.Directory, Catalog).LoadTemplate("levels/made.json", Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// For commands that must be accepted: a refusal fails here and shows the message that Do
    /// returned.
    /// </summary>
    private static void Done(LevelEditing editing, EditCommand command) => Assert.Null(editing.Do(command));

    [Fact]
    public void Every_shipped_level_opens_in_the_editor_and_saves_to_the_same_scene_and_the_same_text_again()
    {
        // Each line that does not start with # holds a file name and a scene digest parted by a
        // space. A level file without a line here fails on the missing key, so adding a level
        // means recording its digest.
        var recorded = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Game", "Levels", "level-scenes.txt"))
            .Where(line => !line.StartsWith('#')).Select(line => line.Split(' ')).ToDictionary(parts => parts[0], parts => parts[1]);
        foreach (var path in Directory.GetFiles(Path.Combine(ShippedContent.Directory, "levels")))
        {
            var draft = LevelDraft.Parse(File.ReadAllText(path), Kinds);
            var saved = draft.Save();
            // Compares the loaded scenes and not the texts, since the editor may lay a file out
            // differently from the way it came. The next assertion then asks that the editor's own
            // text stays the same when read and saved again.
            Assert.True(SceneDump.Digest(Load(saved)) == recorded[Path.GetFileName(path)], $"{Path.GetFileName(path)} loads to another scene once saved by the editor");
            Assert.Equal(saved, LevelDraft.Parse(saved, Kinds).Save());
            Assert.NotEmpty(draft.Pieces);
        }
    }

    [Fact]
    public void A_level_made_by_commands_saves_and_loads_back_as_it_was_built()
    {
        var editing = new LevelEditing(LevelDraft.New(Kinds, length: 60f));
        Done(editing, new PlacePiece("pizza", new Vector3(0f, 0.125f, 10f)));
        // The copy is named Pizza-2, by kind and next number, and lands at (0, 0.125, 12). Later
        // commands go by such names, so changing the order of the placements changes what they act
        // on.
        Done(editing, new CopyPieces(["Pizza-1"], new Vector3(0f, 0f, 2f)));
        Done(editing, new PlacePiece("coin", new Vector3(1f, 0.7f, 20f)));
        Done(editing, new PlacePiece("wall", new Vector3(-2f, 0.6f, 30f)));
        Done(editing, new TurnPieces(["Wall-1"], 90f));
        Done(editing, new PlacePiece("slider", new Vector3(-3f, 0.6f, 40f)));
        Done(editing, new MoveHandle("Slider-1", 1, new Vector3(2f, 0.6f, 40f)));
        Done(editing, new SetPieceField(["Slider-1"], "_moveTime", 2.5f));
        Done(editing, new MovePieces(["Pizza-2", "Coin-1"], new Vector3(1f, 0f, 1f)));
        Done(editing, new SetZoneStep(0.2f));
        // Looked at now because the next command replaces the ending. The line break in the
        // expected text keeps 0.2 from matching a longer number such as 0.25.
        Assert.Contains("_rewardMultiplierStep = 0.2\n", SceneDump.Of(Load(editing.Draft.Save())));
        Done(editing, new SetEnding(EndingKind.Basket));
        Done(editing, new SetLength(80f));
        Done(editing, new SetTarget(2));
        Done(editing, new SetTheme(LevelTheme.Canyon));

        var saved = editing.Draft.Save();
        var reread = LevelDraft.Parse(saved, Kinds);
        // Reading the text back and saving it must give the same text, which shows that nothing
        // the commands wrote is lost in parsing.
        Assert.Equal(saved, reread.Save());
        Assert.Equal((2, LevelTheme.Canyon, 80f, EndingKind.Basket), (reread.Target, reread.Theme, reread.Length, reread.Ending));

        var level = Load(saved).GetComponent<Level>()!;
        Assert.Equal(80f, level.Finish.Transform.Position.Z);
        Assert.Empty(PlayRules.ProblemsOf(level));
        var pizzas = level.GameObject.GetComponentsInActiveDescendants<Pizza>().Select(pizza => pizza.Transform.Position).ToList();
        // The second pizza was copied from Z 10 to 12 and then moved by (1, 0, 1), which gives X 1
        // and Z 13.
        Assert.Equal([new Vector3(0f, 0.125f, 10f), new Vector3(1f, 0.125f, 13f)], pizzas);
        var slider = level.GameObject.GetComponentsInActiveDescendants<ObstacleMover>().Single(mover => mover.GameObject.Name == "Slider-1");
        // The slider's far waypoint is an object of its own beside it, and handle 1 is the one
        // that moves it.
        Assert.Equal(new Vector3(2f, 0.6f, 40f), level.GameObject.FindDescendant("Obstacles/Slider-1-Far")!.Transform.Position);
        Assert.Equal(2.5f, slider.MoveTime);
        var wall = level.GameObject.FindDescendant("Obstacles/Wall-1")!.Transform;
        // Compared to three decimals, because turning the rotation back into angles can leave a
        // small rounding error.
        Assert.Equal(90f, Velmora.Platform.Mathematics.Rotation.ToEuler(wall.Rotation).Y, 3);
        // The baskets came with the ending and moved with the finish.
        var baskets = ((BasketEnding)level.Ending!).Zones;
        // The baskets stand 16 and 22 past the finish. The ending was set while the finish was at
        // 60, so the later SetLength(80) had to carry them 20 further along.
        Assert.Equal([96f, 102f], baskets.Select(basket => basket.Transform.Position.Z));
    }

    [Fact]
    public void Undo_walks_back_every_command_and_redo_forward_again_and_a_new_command_drops_what_was_undone()
    {
        var editing = new LevelEditing(LevelDraft.New(Kinds));
        // Entry 0 is the untouched level and entry i the level after i commands, so six commands
        // leave seven entries.
        var states = new List<string> { editing.Draft.Save() };
        EditCommand[] commands =
        [
            new PlacePiece("pizza", new Vector3(0f, 0.125f, 10f)), new PlacePiece("gate", new Vector3(1f, 0.6f, 30f)),
            new MovePieces(["Pizza-1"], new Vector3(0f, 0f, 3f)), new SetEnding(EndingKind.Boss), new DeletePieces(["Gate-1"]), new SetLength(150f),
        ];
        foreach (var command in commands)
        {
            Done(editing, command);
            states.Add(editing.Draft.Save());
        }

        // Starts at the last entry but one, since the last is the level as it stands; the first
        // undo must give the state before the last command.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(editing.Undo());
            Assert.Equal(states[i], editing.Draft.Save());
        }
        Assert.False(editing.Undo());
        for (int i = 1; i < states.Count; i++)
        {
            Assert.True(editing.Redo());
            Assert.Equal(states[i], editing.Draft.Save());
        }
        Assert.False(editing.Redo());

        // One undo leaves something to redo, and the new command must then throw it away.
        editing.Undo();
        Done(editing, new SetTarget(3));
        Assert.False(editing.CanRedo);
    }

    [Fact]
    public void A_refused_command_leaves_the_level_and_its_history_as_they_were()
    {
        var editing = new LevelEditing(LevelDraft.New(Kinds));
        // Leaves exactly one command in the history, which the end of the test counts on. It also
        // sets up refusals: a zone step and a basket are both accepted under other endings in the
        // tests above and below.
        Done(editing, new SetEnding(EndingKind.Boss));
        var before = editing.Draft.Save();

        (EditCommand Command, string Says)[] refused =
        [
            (new SetTarget(21), "target"),
            (new SetLength(5f), "long"),
            (new SetZoneStep(0.2f), "tap meter"),
            (new DeletePieces(["Boss"]), "boss"),
            (new PlacePiece("basket", new Vector3(0f, 0f, 120f)), "basket"),
            (new MovePieces(["Pizza-9"], Vector3.UnitZ), "Pizza-9"),
            (new PlacePiece("rocket", Vector3.Zero), "rocket"),
        ];
        foreach (var (command, says) in refused)
        {
            // Looks for one telling word, so a message may be reworded as long as it still names
            // the trouble. A command that was wrongly accepted returns null and fails here too.
            Assert.Contains(says, editing.Do(command));
            Assert.Equal(before, editing.Draft.Save());
        }
        // One undo takes back the boss ending and then nothing is left, which shows that none of
        // the refused commands entered the history.
        Assert.True(editing.Undo());
        Assert.False(editing.CanUndo);
    }

    [Fact]
    public void Copied_pieces_paste_where_asked_keeping_their_spacing_and_become_the_selection()
    {
        var editing = new LevelEditing(LevelDraft.New(Kinds));
        Done(editing, new PlacePiece("pizza", new Vector3(0f, 0.125f, 10f)));
        Done(editing, new PlacePiece("pizza", new Vector3(1f, 0.125f, 12f)));
        editing.Select(["Pizza-1", "Pizza-2"]);
        editing.CopySelection();

        Assert.Null(editing.Paste(new Vector3(-2f, 0f, 40f)));

        Assert.Equal(["Pizza-3", "Pizza-4"], editing.Selection);
        // Both copies shift by (-2, 0, 30): the first from (0, 10) to (-2, 40) and the second from
        // (1, 12) to (-1, 42) in X and Z. The height stays 0.125 because the asked point has Y 0.
        Assert.Equal([new Vector3(-2f, 0.125f, 40f), new Vector3(-1f, 0.125f, 42f)], editing.Selection.Select(name => editing.Draft.Find(name)!.Position));
        // Paste made the copies the selection, so this deletes them and leaves the two originals.
        Assert.Null(editing.DeleteSelection());
        Assert.Equal(["Pizza-1", "Pizza-2"], editing.Draft.Pieces.Select(piece => piece.Name));
    }

    /// <summary>
    /// With the grid on, X goes to the nearest whole lane and Z to the nearest multiple of the
    /// step: 7 at step 4 is 1.75 steps, which rounds to 2 and gives 8. X is held between -3 and 3,
    /// so -9 becomes -3. With the grid off Z stays at 10.3, but X 5 is still held to 3.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 10.3f, 1f, true, 0f, 10f)]
    [InlineData(1.6f, 10.8f, 1f, true, 2f, 11f)]
    [InlineData(-9f, 3.3f, 0.5f, true, -3f, 3.5f)]
    [InlineData(2.6f, 7f, 4f, true, 3f, 8f)]
    [InlineData(5f, 10.3f, 1f, false, 3f, 10.3f)]
    public void Snapping_puts_a_piece_on_a_lane_and_the_distance_grid_and_never_past_the_rails(float x, float z, float step, bool on, float snappedX, float snappedZ)
    {
        var snapped = new TrackGrid(step, on).Snap(new Vector3(x, 0.6f, z));
        Assert.Equal(new Vector3(snappedX, 0.6f, snappedZ), snapped);
    }

    [Fact]
    public void A_basket_ending_that_leaves_its_list_of_baskets_to_the_code_takes_a_placed_basket_into_a_new_list()
    {
        var draft = LevelDraft.New(Kinds);
        var editing = new LevelEditing(draft);
        Done(editing, new SetEnding(EndingKind.Basket));
        var file = JsonNode.Parse(draft.Save())!;
        var ending = file["root"]!["children"]!.AsArray().First(child => (string?)child!["name"] == "BasketEnding")!;
        // Remove answers true only if the field was there, so this also shows that the editor
        // writes the list in the ordinary case.
        Assert.True(ending["components"]![0]!["fields"]!.AsObject().Remove("_zones"));
        var text = file.ToJsonString();
        var reread = new LevelEditing(LevelDraft.Parse(text, Kinds));

        Done(reread, new PlacePiece("basket", new Vector3(0f, 0f, 125f)));
        // Basket-1 stands in the scene but in no list, and deleting it must work all the same.
        Done(reread, new DeletePieces(["Basket-1"]));

        var zones = JsonNode.Parse(reread.Draft.Save())!["root"]!["children"]!.AsArray().First(child => (string?)child!["name"] == "BasketEnding")!["components"]![0]!["fields"]!["_zones"]!;
        // The ending brought two baskets of its own, so the placed one gets number 3. The new list
        // names that basket alone, as the other two were never written into it.
        Assert.Equal("""[{"ref":"Level/BasketEnding/Basket-3"}]""", zones.ToJsonString());
    }

    /// <summary>
    /// The rows come ever closer to a real level: no JSON, a name given twice, no root, no Level
    /// component, a missing rail, and last a file with its parts in place whose ending has a
    /// component that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("not json", "invalid JSON")]
    [InlineData("""{ "root": { "name": "L", "name": "M" } }""", "invalid JSON")]
    [InlineData("""{ "objects": [] }""", "root")]
    [InlineData("""{ "root": { "name": "L" } }""", "Level component")]
    [InlineData("""{ "root": { "name": "L", "components": [ { "type": "Level" } ], "children": [ { "name": "Track" } ] } }""", "RailLeft")]
    [InlineData("""{ "root": { "name": "L", "components": [ { "type": "Level", "fields": { "_ending": { "ref": "L/End" } } } ], "children": [ { "name": "Track" }, { "name": "RailLeft" }, { "name": "RailRight" }, { "name": "SpawnPoint" }, { "name": "Finish" }, { "name": "Pizzas" }, { "name": "Coins" }, { "name": "Obstacles" }, { "name": "End", "components": [ { "type": "SimpleEnding" } ] } ] } }""", "three endings")]
    public void A_file_not_laid_out_as_a_level_is_refused_saying_what_is_missing(string text, string says)
    {
        // Assert.Throws wants exactly this exception type, so a parser error let through as it is
        // would fail, even with a fitting message.
        var refused = Assert.Throws<InvalidDataException>(() => LevelDraft.Parse(text, Kinds));
        Assert.Contains(says, refused.Message);
    }
}
