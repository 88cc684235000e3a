/*
 * Runs the shipped game without a window and works its level editor through queued touches and
 * pressed actions. Each test gets a world and a data directory of its own from the constructor,
 * and Dispose removes both. The helpers Click, Drag and Press queue input and then step the world
 * so that the frames take it up, while some tests call the workshop directly to reach a state
 * sooner. Results are read from the workshop, the key-value store and the files in the data
 * directory.
 */
using System.Numerics;
using Velmora.Editor;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;

namespace Velmora.Tests.Game.Editor;

/// <summary>The editor's screen in the shipped game, driven by touches and actions as the window drives it, and the player's own levels.</summary>
public sealed class WorkshopTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A new directory per test, as xUnit makes an instance for each, so saved levels and progress
    /// from one test are not seen by another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("velmora-workshop-").FullName;
    private readonly ScriptedTouches _input = new();
    private readonly KeyValueStore _store;
    private readonly World _world;

    /// <summary>
    /// The scripted input takes its place before the first frame is stepped, so no frame runs on
    /// another source. The fixed random seed keeps the runs the same from one time to the next.
    /// </summary>
    public WorkshopTests()
    {
        _store = KeyValueStore.Open(_data, GameStartup.App.SaveFileName);
        _world = GameStartup.Start(ShippedContent.Directory, _store, randomSeed: 1);
        _world.Input.Source = _input;
        _world.Step(Frame);
        // Only the test of them has the checker and the autoplay look at what the others build.
        Workshop.AssessesInBackground = false;
    }

    public void Dispose()
    {
        // The world goes first, so that it is no longer in use when the directory holding its
        // saves is deleted.
        _world.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private LevelWorkshop Workshop => LevelWorkshop.Of(_world)!;

    /// <summary>
    /// Moves game time by fixed sixtieths of a second without waiting, so 60 frames are one second
    /// of play however long they take.
    /// </summary>
    private void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) _world.Step(Frame);
    }

    /// <summary>A click: pressed in one frame, let go in the next, where the window's mouse would.</summary>
    private void Click(Vector2 at)
    {
        _input.Queue(new Touch(0, at, TouchPhase.Began));
        _input.Queue(new Touch(0, at, TouchPhase.Ended));
        Steps(2);
    }

    /// <summary>
    /// Queues one press, five moves at a fifth of the way each and one release. These are seven
    /// touches at one a frame, so fewer steps would leave the drag unfinished.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        _input.Queue(new Touch(0, from, TouchPhase.Began));
        for (int i = 1; i <= 5; i++) _input.Queue(new Touch(0, Vector2.Lerp(from, to, i / 5f), TouchPhase.Moved));
        _input.Queue(new Touch(0, to, TouchPhase.Ended));
        Steps(7);
    }

    /// <summary>
    /// Finds a button by its object's name and not by its caption. Single throws when no active
    /// button has the name or when two have it, so a test cannot click a control that is hidden.
    /// </summary>
    private Vector2 ButtonCentre(string label)
    {
        var button = _world.Components.OfType<Button>().Single(button => button.GameObject.ActiveInHierarchy && button.GameObject.Name == label);
        var rect = button.GetComponent<ScreenRect>()!.GetScreenRectangle();
        return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>
    /// Goes through the workshop's present view, so the point must be asked for again once the view
    /// has moved.
    /// </summary>
    private Vector2 OnTrack(float x, float z) => Workshop.ScreenPointOf(new Vector3(x, 0f, z));

    private void Press(InputActions action)
    {
        _input.Press(action);
        Steps(1);
    }

    /// <summary>Plays frames until the workshop is back on <paramref name="screen"/>; false if it never was within a minute of play.</summary>
    private bool RunUntilBackOn(WorkshopScreen screen)
    {
        // 3600 frames of a sixtieth make one minute of play. The step comes before the look at the
        // screen, so at least one frame is played even if the screen is already the wanted one.
        for (int i = 0; i < 60 * 60; i++)
        {
            _world.Step(Frame);
            if (Workshop.Screen == screen) return true;
        }
        return false;
    }

    [Fact]
    public void Clicks_place_pieces_on_the_lanes_a_drag_moves_one_a_drag_on_the_track_selects_several_and_undo_takes_it_back()
    {
        Click(ButtonCentre(LevelWorkshop.MakeLevelKey));
        Assert.Equal(WorkshopScreen.Editing, Workshop.Screen);

        Click(ButtonCentre("editor.piece.pizza"));
        // The clicks miss the lanes on purpose: (1.2, 14.3) must snap to (1, 14) and (-0.9, 16.8)
        // to (-1, 17).
        Click(OnTrack(1.2f, 14.3f));
        Click(OnTrack(-0.9f, 16.8f));
        // Leaves the placing of pizzas, so that the drags below move and select pieces instead of
        // adding more.
        Click(ButtonCentre("editor.select"));
        var draft = Workshop.Editing!.Draft;
        Assert.Equal([new Vector3(1f, 0.125f, 14f), new Vector3(-1f, 0.125f, 17f)], draft.Pieces.Select(piece => piece.Position));

        // Begins on the first pizza, so it moves that piece; the end at (2.1, 19.2) snaps to (2,
        // 19).
        Drag(OnTrack(1f, 14f), OnTrack(2.1f, 19.2f));
        Assert.Equal(new Vector3(2f, 0.125f, 19f), draft.Find("Pizza-1")!.Position);

        // Begins on bare track, so it spans an area instead. The area runs from (-3, 10) to (3,
        // 22) and holds both pizzas, at (2, 19) and (-1, 17).
        Drag(OnTrack(-3f, 10f), OnTrack(3f, 22f));
        Assert.Equal(["Pizza-1", "Pizza-2"], Workshop.Editing.Selection);
        Press(InputActions.Delete);
        Assert.Empty(draft.Pieces);

        // The first undo brings back the deleted pieces and the second takes back the drag. Two
        // are enough because a drag counts as one change, whatever its number of moves, and
        // selecting counts as none.
        Press(InputActions.Undo);
        Press(InputActions.Undo);
        Assert.Equal(new Vector3(1f, 0.125f, 14f), draft.Find("Pizza-1")!.Position);
        Press(InputActions.Redo);
        Assert.Equal(new Vector3(2f, 0.125f, 19f), draft.Find("Pizza-1")!.Position);
    }

    [Fact]
    public void A_selected_movers_waypoint_is_a_handle_that_moves_alone()
    {
        Workshop.OpenNew();
        Assert.Null(Workshop.Editing!.Do(new PlacePiece("slider", new Vector3(-3f, 0.6f, 16f))));
        // The frame lets the workshop take up the edit made behind its back; the new slider is
        // then the selection, which the drag of its waypoint needs.
        Steps(1);
        var slider = Workshop.Editing.Draft.Find("Slider-1")!;
        Assert.Equal(["Slider-1"], Workshop.Editing.Selection);

        Drag(Workshop.ScreenPointOf(slider.Parts[1].Position), Workshop.ScreenPointOf(new Vector3(1.2f, 0.6f, 20.2f)));

        // Looked up again by name, so the check reads the draft as it is after the drag and does
        // not lean on the piece found before it.
        slider = Workshop.Editing.Draft.Find("Slider-1")!;
        Assert.Equal(new Vector3(-3f, 0.6f, 16f), slider.Position);
        Assert.Equal(new Vector3(1f, 0.6f, 20f), slider.Parts[1].Position);
    }

    [Fact]
    public void A_test_run_plays_the_level_and_comes_back_to_the_editor_having_changed_nothing_saved()
    {
        // Marks to recognise later: a run that saved progress or money would change the 4 or the
        // 7.
        _store.SetInt("LevelIndex", 4);
        _store.SetInt("Money", 7);
        Workshop.OpenNew();
        var editing = Workshop.Editing!;
        // The shortest track keeps the run well inside the minute that RunUntilBackOn allows.
        Assert.Null(editing.Do(new SetLength(LevelDraft.ShortestLength)));
        Assert.Null(editing.Do(new PlacePiece("coin", new Vector3(0f, 0.7f, 8f))));

        Press(InputActions.PlayTest);
        Assert.Equal(WorkshopScreen.Testing, Workshop.Screen);
        Assert.Equal(GameStates.InGame, _world.Services.Get<GameFlow>()?.ActiveState?.StateName);

        Assert.True(RunUntilBackOn(WorkshopScreen.Editing), "the run never came back to the editor");
        // The same object must come back, not a level read anew, so the edits and their undo
        // history outlive the run.
        Assert.Same(editing, Workshop.Editing);
        Assert.Equal((4, 7), (_store.GetInt("LevelIndex"), _store.GetInt("Money")));
        // A coin was laid in the middle lane, yet the player's count must read 0 once the run is
        // over.
        Assert.Equal(0, _world.Services.Get<LevelManager>()!.Player.Coins);
        Assert.DoesNotContain(_world.Analytics.Events, e => e.Name == "Level Passed");
        // A test run races no best run and leaves none.
        Assert.Empty(Directory.GetFiles(_data, "best-*.json"));

        Workshop.Close();
        Steps(1);
        Assert.Equal(WorkshopScreen.Closed, Workshop.Screen);
        // With the workshop closed, the level manager must no longer hold a level put in place of
        // its own.
        Assert.Null(_world.Services.Get<LevelManager>()!.StandIn);
    }

    [Fact]
    public void A_saved_level_is_listed_under_my_levels_plays_from_there_and_opens_again_as_it_was_saved()
    {
        Workshop.OpenNew();
        Assert.Null(Workshop.Editing!.Do(new PlacePiece("pizza", new Vector3(0f, 0.125f, 10f))));
        Assert.Null(Workshop.Editing.Do(new SetLength(LevelDraft.ShortestLength)));
        Press(InputActions.Save);
        var saved = Workshop.Editing.Draft.Save();
        // The first own level gets the number 1, and the file must hold exactly the text that the
        // draft saves.
        Assert.Equal(saved, File.ReadAllText(Path.Combine(_data, "levels", "my-level-1.json")));

        // One click is enough here because the level has just been saved; with unsaved changes the
        // first would only warn.
        Click(ButtonCentre("editor.close"));
        Click(ButtonCentre(LevelWorkshop.MyLevelsKey));
        Assert.Equal(WorkshopScreen.Browsing, Workshop.Screen);
        Assert.Equal(["my-level-1"], Workshop.ListedLevels);
        // The menu's own controls are not there to be pressed under the list.
        Assert.DoesNotContain(_world.Components.OfType<Button>(), button => button.GameObject.ActiveInHierarchy && button.GameObject.Name == "PlayButton");

        Click(ButtonCentre("editor.play"));
        Assert.Equal(WorkshopScreen.Testing, Workshop.Screen);
        // A run goes back to where it was started from: to the list here, to the editor when it
        // was begun there.
        Assert.True(RunUntilBackOn(WorkshopScreen.Browsing), "the run of an own level never came back to My levels");

        Click(ButtonCentre("editor.edit"));
        Assert.Equal(WorkshopScreen.Editing, Workshop.Screen);
        Assert.Equal(saved, Workshop.Editing!.Draft.Save());
    }

    [Fact]
    public void A_shared_file_goes_through_the_loader_and_is_kept_only_when_it_loads_with_its_error_on_screen_when_not()
    {
        // Lies outside the data directory, as a file from someone else would. Dispose does not
        // know of it, so the finally block deletes it.
        var shared = Directory.CreateTempSubdirectory("velmora-shared-").FullName;
        try
        {
            string good = Path.Combine(shared, "from a friend.json");
            File.WriteAllText(good, LevelDraft.New(PieceKind.ReadAll(ShippedContent.Directory)).Save());
            string broken = Path.Combine(shared, "broken.json");
            // Misspells the path of one piece and leaves the JSON well formed, so the fault shows
            // when the piece is looked up and not when the text is parsed.
            File.WriteAllText(broken, File.ReadAllText(good).Replace("pieces/finish.json", "pieces/finsh.json", StringComparison.Ordinal));

            Workshop.Browse();
            var problem = Workshop.Import(broken);
            Assert.Contains("broken.json", problem);
            Assert.Contains("finsh.json", problem);
            Assert.Equal(problem, Workshop.Status);
            Assert.Null(Workshop.Import(good));
            // The spaces of the file name became hyphens, and the broken file is absent from the
            // list.
            Assert.Equal(["from-a-friend"], Workshop.ListedLevels);
        }
        finally
        {
            Directory.Delete(shared, recursive: true);
        }
    }

    [Fact]
    public void In_the_background_the_checker_lists_a_coin_inside_a_wall_and_the_autoplay_plays_the_level_at_three_skills()
    {
        // Turns on what the constructor turned off, before the level is opened.
        Workshop.AssessesInBackground = true;
        Workshop.OpenNew();
        var editing = Workshop.Editing!;
        Assert.Null(editing.Do(new SetLength(30f)));
        Assert.Null(editing.Do(new PlacePiece("wall", new Vector3(0f, 0.6f, 15f))));
        // Same X and Z as the wall, so the coin sits inside it and the checker has one sure
        // problem to report.
        Assert.Null(editing.Do(new PlacePiece("coin", new Vector3(0f, 0.7f, 15f))));

        // The runs take what the machine gives them; a few minutes is far beyond them.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Waits by the clock and not by a number of frames, because the background work goes at
        // the machine's own pace. The short sleep gives it room between frames. If time runs out,
        // a result is still null and the checks below fail.
        while ((Workshop.CheckedProblems is null || Workshop.Verdicts is null) && clock.Elapsed < TimeSpan.FromMinutes(4))
        {
            Thread.Sleep(10);
            _world.Step(Frame);
        }

        Assert.Contains(Workshop.CheckedProblems!, problem => problem.Contains("'Coin-1'", StringComparison.Ordinal) && problem.Contains("inside the obstacle 'Wall-1'", StringComparison.Ordinal));
        Assert.Equal(["beginner", "regular", "expert"], Workshop.Verdicts!.Select(verdict => verdict.Skill));
        // Each lost run must leave one place where it was lost: 20 runs with 17 won would need
        // three.
        Assert.All(Workshop.Verdicts!, verdict => Assert.Equal(verdict.Runs - verdict.Won, verdict.LostAt.Count));
        // Put back to the start first, so that the 15 read afterwards, the Z of the coin and the
        // wall, can only come from the click.
        Workshop.ViewZ = 0f;
        Click(ButtonCentre("editor.go_next"));
        Assert.Equal(15f, Workshop.ViewZ);

        // A change makes what was found stale: it is looked at again.
        Assert.Null(editing.Do(new DeletePieces(["Coin-1"])));
        // Null means not yet checked. It must be so at once, with no frame stepped in between, so
        // that old problems are not shown for a changed level.
        Assert.Null(Workshop.CheckedProblems);
    }

    [Fact]
    public void Leaving_the_editor_with_changes_not_saved_takes_a_second_close_and_a_file_dropped_during_a_run_waits_for_its_end()
    {
        Workshop.OpenNew();
        Assert.Null(Workshop.Editing!.Do(new SetLength(LevelDraft.ShortestLength)));
        // The first close with unsaved changes only puts a warning in the status and leaves the
        // editor open.
        Click(ButtonCentre("editor.close"));
        Assert.Equal(WorkshopScreen.Editing, Workshop.Screen);
        Assert.Contains("not saved", Workshop.Status);

        string shared = Path.Combine(_data, "shared.json");
        // Writes the text out by hand as the file to be shared; the workshop has not saved, so its
        // changes still count as unsaved.
        File.WriteAllText(shared, Workshop.Editing.Draft.Save());
        Press(InputActions.PlayTest);
        Workshop.Receive(shared);
        Steps(1);
        Assert.Equal(WorkshopScreen.Testing, Workshop.Screen);
        Assert.True(RunUntilBackOn(WorkshopScreen.Editing));
        // The waiting file is taken up in a frame after the run has ended, so one more step is
        // needed before looking for it.
        Steps(1);
        // Back in the editor the level being made stays open, and the file joins My levels.
        Assert.Equal(WorkshopScreen.Editing, Workshop.Screen);
        Assert.Equal(["shared"], Workshop.OwnLevels!.Names());

        // This is the second close. The level is still unsaved, but it was not edited since the
        // warning, and neither the run nor the received file makes the editor ask again.
        Click(ButtonCentre("editor.close"));
        Assert.Equal(WorkshopScreen.Closed, Workshop.Screen);
    }
}
