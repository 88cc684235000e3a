/*
 * Damages shipped level files at random and checks that the editor and the game's loader cope with
 * what comes out. Damaged draws a level and one to three damages, and Damage applies each to the
 * parsed JSON at a place that Collect has listed. The text then goes to LevelDraft.Parse and to
 * ContentLoader, where a refusal with a message ends the case. If both take it, a fixed row of
 * edits is run, the result must load, and undoing them all must bring back the level as first
 * read.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Velmora.Editor;
using Velmora.Levels;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game.Editor;

/// <summary>Shared files are anyone's: a damaged level is refused with a message, or opens and takes every edit without failing.</summary>
public sealed class SharedLevelFuzzTests
{
    private static readonly ComponentCatalog Catalog = ComponentCatalog.FromAssemblies(typeof(GameStartup).Assembly, typeof(World).Assembly);
    private static readonly IReadOnlyList<PieceKind> Kinds = PieceKind.ReadAll(ShippedContent.Directory);
    /// <summary>
    /// Sorted because the order in which the file system lists files is not fixed; a drawn index
    /// must mean the same level when a seed is run again elsewhere.
    /// </summary>
    private static readonly string[] Levels = Directory.GetFiles(Path.Combine(ShippedContent.Directory, "levels")).Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();

    /// <summary>
    /// Values of the wrong kind for most places, with a null, a far negative number and a reference
    /// that leads nowhere. They are shared by all cases, so they must be cloned before use.
    /// </summary>
    private static readonly JsonNode?[] Replacements = [null, "x", 3, -1e6, new JsonArray(), new JsonObject(), true, "Level-01/Missing", 0.5];

    /// <summary>
    /// Both bounds count. The second number of a damage runs from 0 to 10: 0 to 8 choose a
    /// replacement, while 9 and 10 both mean removal.
    /// </summary>
    private static readonly Gen<(int Level, (int Where, int What)[] Damage)> Damaged =
        Gen.Select(Gen.Int[0, Levels.Length - 1], Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, Replacements.Length + 1]).Array[1, 3]);

    [Fact]
    public void A_damaged_level_is_refused_with_a_message_or_opens_and_takes_every_edit_leaving_a_level_the_game_loads()
    {
        var loader = new ContentLoader(ShippedContent.Directory, Catalog);
        Damaged.Sample(damaged =>
        {
            var root = JsonNode.Parse(Levels[damaged.Level])!;
            // Places are listed anew for each damage, so the second and third may fall on what an
            // earlier one left or put in.
            foreach (var (where, what) in damaged.Damage) Damage(root, where, what);
            var text = root.ToJsonString();
            LevelDraft draft;
            try
            {
                // Both readers stand inside the try, as either may refuse the file. An exception
                // of another type, such as a null reference or a bad cast, is not caught and fails
                // the case.
                draft = LevelDraft.Parse(text, Kinds);
                loader.LoadTemplate("levels/shared.json", Encoding.UTF8.GetBytes(text));
            }
            catch (Exception e) when (e is InvalidDataException or ContentException)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                return;
            }

            var editing = new LevelEditing(draft);
            // Reads the properties only to see that none throws on damaged data; their values do
            // not matter here.
            _ = (draft.Target, draft.Theme, draft.Length, draft.Ending, draft.EndingTime);
            var first = draft.Pieces.Count > 0 ? draft.Pieces[0].Name : "none";
            EditCommand[] commands =
            [
                new PlacePiece("pizza", new Vector3(0f, 0.125f, 10f)), new PlacePiece("gate", new Vector3(1f, 0.6f, 20f)), new MovePieces([first], Vector3.UnitZ),
                new TurnPieces([first], 90f), new CopyPieces([first], new Vector3(1f, 0f, 2f)), new MoveHandle("Gate-1", 0, new Vector3(-1f, 0.05f, 14f)),
                new SetPieceField([first], "_moveTime", 2f), new SetEnding(EndingKind.Basket), new PlacePiece("basket", new Vector3(0f, 0f, 130f)),
                new SetLength(60f), new SetTarget(1), new SetTheme(LevelTheme.Dusk), new SetEndingTime(3f), new DeletePieces([.. draft.Pieces.Select(piece => piece.Name).Take(3)]),
            ];
            // The answers are dropped on purpose: a damaged level may refuse an edit with a
            // message, but no edit may throw.
            foreach (var command in commands) editing.Do(command);
            // Outside the try, so here a loader's refusal is a failure: edits must not turn a
            // level that loaded into one that does not.
            loader.LoadTemplate("levels/shared.json", Encoding.UTF8.GetBytes(editing.Draft.Save()));
            while (editing.Undo()) { }
            // Compares with a fresh parse of the same text and not with the text itself, because
            // saving may lay the file out differently even without edits.
            Assert.Equal(draft.Save(), LevelDraft.Parse(text, Kinds).Save());
        }, seed: PropertySeed.Value, iter: 500);
    }

    /// <summary>Removes, or puts another value in place of, the node at place <paramref name="where"/> of the file (counted over all its nodes).</summary>
    private static void Damage(JsonNode root, int where, int what)
    {
        var places = new List<(JsonNode Parent, string? Key, int Index)>();
        Collect(root, places);
        // A root with nothing in it has no place to damage, and the remainder below would divide
        // by zero.
        if (places.Count == 0) return;
        // The remainder folds any drawn number into the list: 25 with 10 places takes place 5.
        var (parent, key, index) = places[where % places.Count];
        bool remove = what >= Replacements.Length;
        if (parent is JsonObject data)
        {
            if (remove) data.Remove(key!);
            else data[key!] = Replacements[what]?.DeepClone();
        }
        else if (parent is JsonArray items)
        {
            if (remove) items.RemoveAt(index);
            else items[index] = Replacements[what]?.DeepClone();
        }
    }

    /// <summary>
    /// Lists each place before the places inside it, so {"a":[1,2]} gives a, then its items 0 and
    /// 1. An object's places carry a key and an array's an index. Null values are listed but not
    /// entered, and the root itself is not listed, so it stays.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode, string?, int)> places)
    {
        switch (node)
        {
            case JsonObject data:
                foreach (var (key, value) in data)
                {
                    places.Add((data, key, 0));
                    if (value is not null) Collect(value, places);
                }
                break;
            case JsonArray items:
                for (int i = 0; i < items.Count; i++)
                {
                    places.Add((items, null, i));
                    if (items[i] is { } item) Collect(item, places);
                }
                break;
        }
    }
}
