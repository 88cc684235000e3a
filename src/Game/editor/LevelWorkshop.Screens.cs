/*
 * Builds the workshop's screens from widgets and keeps them in step with the draft. Editor and
 * browser are each built once, on first need, and ShowScreens then shows or hides them by the
 * Screen value. Most editor buttons turn a click into an EditCommand and pass it to Do, which
 * refreshes the labels when it is done and reports the reason when it is refused. Refresh reads
 * every shown value afresh from the open level, the grid and the armed kind, so the widgets hold
 * no settings of their own. BuildEditor must have run before Refresh is called with a level open.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Editor;

/// <summary>The workshop's screens: the menu's two entries, the editor's palette and bars, and "My levels".</summary>
public sealed partial class LevelWorkshop
{
    /// <summary>
    /// Two rows of this height with three gaps make the top bar 106 high; the palette and side
    /// panel start at 112, one gap below it.
    /// </summary>
    private const float BarHeight = 44f;
    private const float Gap = 6f;
    /// <summary>
    /// Rows stand 46 apart, so nine end at 8 * 46 + 40 = 408 within the 420 high box; a tenth would
    /// end at 454 and reach the buttons under it.
    /// </summary>
    private const int MostListedLevels = 9;

    /// <summary>A designer number the editor offers on a selected piece: what a hit costs, how long a mover takes.</summary>
    private static readonly (string Field, string Label, float Step, float Least, float Most)[] PieceNumbers =
    [
        ("_pizzaCount", "Hit costs", 1f, 0f, 20f),
        ("_moveTime", "Mover time", 0.25f, 0.5f, 20f),
        ("_anglePerSeconds", "Turn speed", 10f, -720f, 720f),
    ];

    /// <summary>
    /// Null until the matching build method runs; _editorScreen and _browser also serve as the test
    /// for whether that has happened.
    /// </summary>
    private GameObject? _menuEntries;
    private GameObject? _editorScreen;
    private GameObject? _browser;
    private GameObject? _browserRows;
    private GameObject? _problemsBox;
    private Text? _title, _status, _problemsText, _selectedText, _browserNote, _autoplayText;
    private Button? _target, _length, _theme, _ending, _endingTime, _grid, _snap, _zoneStep;
    private readonly List<(PieceKind Kind, Button Button)> _palette = new();
    private Button? _select, _goToNext, _undo, _redo;
    /// <summary>
    /// Number is the index into PieceNumbers, by which Refresh finds the field that a row shows.
    /// </summary>
    private readonly List<(int Number, Text Label, GameObject Row)> _pieceNumbers = new();

    /// <summary>The labels of "My levels" as shown, top first.</summary>
    public IReadOnlyList<string> ListedLevels { get; private set; } = [];

    /// <summary>
    /// Unlike the other two builders this has no check for an earlier call, so call it once;
    /// another call would add a second pair of buttons.
    /// </summary>
    private void BuildMenuEntries()
    {
        _menuEntries = Widgets.Screen(World, "WorkshopEntries", sortOrder: 1);
        // Sized to read at the smallest window, as the menu's own controls are.
        Widgets.Button(_menuEntries, "Make a level", new Vector2(0f, 1f), new Vector2(18f, -18f), new Vector2(250f, 54f), OpenNew, 30f);
        Widgets.Button(_menuEntries, "My levels", new Vector2(0f, 1f), new Vector2(18f, -80f), new Vector2(250f, 54f), Browse, 30f);
        ShowScreens();
    }

    /// <summary>The editor's screen, built the first time it opens.</summary>
    private void BuildEditor()
    {
        // A second pass would not only double the widgets but also append every entry to _palette
        // and _pieceNumbers again.
        if (_editorScreen is not null) return;
        _editorScreen = Widgets.Screen(World, "Editor", sortOrder: 1);
        var top = Widgets.Box(_editorScreen, "Top", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1280f, 2f * BarHeight + 3f * Gap), Widgets.Panel);
        _title = Widgets.Label(Widgets.Box(top, "Title", new Vector2(0f, 1f), new Vector2(12f, -Gap), new Vector2(330f, BarHeight)), "", 20f, TextAlignment.Left);
        // Stepper moves x on by 246 each time, so the three steppers start at 350, 596 and 842.
        float x = 350f;
        _target = Stepper(top, ref x, -Gap, 150f, () => ChangeTarget(-1), () => ChangeTarget(1));
        _length = Stepper(top, ref x, -Gap, 150f, () => ChangeLength(-10f), () => ChangeLength(10f));
        _endingTime = Stepper(top, ref x, -Gap, 150f, () => ChangeEndingTime(-0.5f), () => ChangeEndingTime(0.5f));
        // In the second row x stays put and the offsets are written out: each is the previous
        // offset plus that button's width and a gap of 6, as in 352 + 120 + 6 = 478.
        x = 350f;
        float second = -2f * Gap - BarHeight;
        _theme = Widgets.Button(top, "", new Vector2(0f, 1f), new Vector2(x, second), new Vector2(170f, BarHeight), CycleTheme);
        _ending = Widgets.Button(top, "", new Vector2(0f, 1f), new Vector2(x + 176f, second), new Vector2(170f, BarHeight), CycleEnding);
        // The grid is read when the button is clicked, not when it is built, so each click steps
        // on from the grid then in use.
        _grid = Widgets.Button(top, "", new Vector2(0f, 1f), new Vector2(x + 352f, second), new Vector2(120f, BarHeight), () => SetGrid(_trackGrid.NextStep()));
        _snap = Widgets.Button(top, "", new Vector2(0f, 1f), new Vector2(x + 478f, second), new Vector2(120f, BarHeight), () => SetGrid(_trackGrid with { IsOn = !_trackGrid.IsOn }));
        _zoneStep = Widgets.Button(top, "", new Vector2(0f, 1f), new Vector2(x + 604f, second), new Vector2(126f, BarHeight), CycleZoneStep);
        Widgets.Label(Widgets.Box(top, "Keys", new Vector2(0f, 1f), new Vector2(12f, second), new Vector2(330f, BarHeight)),
            "Wheel, PgUp/PgDn: move the view", 18f, TextAlignment.Left);

        // The height holds twelve buttons of 36 with their gaps, 504 in all: Select and eleven
        // kinds. With more kinds than that, the panel must grow or the last buttons hang out below
        // it.
        var palette = Widgets.Box(_editorScreen, "Palette", new Vector2(0f, 1f), new Vector2(0f, -(2f * BarHeight + 4f * Gap)), new Vector2(150f, 12f * (36f + Gap)), Widgets.Panel);
        _select = Widgets.Button(palette, "Select", new Vector2(0.5f, 1f), new Vector2(0f, -Gap), new Vector2(136f, 36f), () => Arm(null));
        for (int i = 0; i < Kinds.Count; i++)
        {
            var kind = Kinds[i];
            var button = Widgets.Button(palette, Capitalised(kind.Label), new Vector2(0.5f, 1f), new Vector2(0f, -Gap - (i + 1) * (36f + Gap)), new Vector2(136f, 36f), () => Arm(kind));
            _palette.Add((kind, button));
        }

        var side = Widgets.Box(_editorScreen, "Side", new Vector2(1f, 1f), new Vector2(0f, -(2f * BarHeight + 4f * Gap)), new Vector2(330f, 515f), Widgets.Panel);
        _selectedText = Widgets.Label(Widgets.Box(side, "Selected", new Vector2(0f, 1f), new Vector2(12f, -Gap), new Vector2(306f, 30f)), "", 18f, TextAlignment.Left);
        for (int i = 0; i < PieceNumbers.Length; i++)
        {
            // The callbacks need a copy of their own: the loop's i is one variable shared by all
            // of them and would equal PieceNumbers.Length by the time of a click.
            int number = i;
            // The three rows start at 40, 80 and 120 and the last ends at 154, just above the
            // problems at 170; a fourth would run into them.
            var row = Widgets.Box(side, PieceNumbers[i].Label, new Vector2(0f, 1f), new Vector2(12f, -40f - i * (34f + Gap)), new Vector2(306f, 34f));
            var label = Widgets.Label(Widgets.Box(row, "Value", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(200f, 34f)), "", 18f, TextAlignment.Left);
            Widgets.Button(row, "-", new Vector2(1f, 0.5f), new Vector2(-52f, 0f), new Vector2(46f, 34f), () => ChangePieceNumber(number, -1));
            Widgets.Button(row, "+", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(46f, 34f), () => ChangePieceNumber(number, 1));
            _pieceNumbers.Add((number, label, row));
        }
        _problemsBox = Widgets.Box(side, "Problems", new Vector2(0f, 1f), new Vector2(12f, -170f), new Vector2(306f, 20f));
        _problemsText = Widgets.Label(_problemsBox, "", 18f, TextAlignment.Left, Widgets.Warning);
        _goToNext = Widgets.Button(side, "Go to next", new Vector2(1f, 1f), new Vector2(-12f, -166f), new Vector2(116f, 28f), GoToNextPlace, 18f);
        // Hidden until a check has marked something; ShowPlaces switches it on and off from then
        // on.
        _goToNext.GameObject.SetActive(false);
        _autoplayText = Widgets.Label(Widgets.Box(side, "Autoplay", new Vector2(0f, 0f), new Vector2(12f, 10f), new Vector2(306f, 112f)), "", 18f, TextAlignment.Left);

        var bottom = Widgets.Box(_editorScreen, "Bottom", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1280f, BarHeight + 2f * Gap + 30f), Widgets.Panel);
        _status = Widgets.Label(Widgets.Box(bottom, "Status", new Vector2(0f, 1f), new Vector2(12f, -2f), new Vector2(1256f, 28f)), "", 18f, TextAlignment.Left);
        (string Label, Action Choose)[] tools =
        [
            ("Undo", () => _editing?.Undo()), ("Redo", () => _editing?.Redo()), ("Copy", CopySelection), ("Paste", PasteAtView),
            ("Turn", TurnSelection), ("Delete", DeleteSelection), ("Play", () => PlayTest()), ("Play here", () => PlayTest(fromView: true)),
            ("Save", () => Save()), ("Close", CloseEditor),
        ];
        // The tools share the bar evenly: ten of them get (1280 - 12 - 54) / 10 = 121.4 each, so
        // another tool narrows them all.
        float width = (1280f - 2f * Gap - (tools.Length - 1) * Gap) / tools.Length;
        // Select is lazy, so it is ToArray that creates the buttons. Undo and Redo are then picked
        // by position and must stay the first two tools.
        var toolButtons = tools.Select((tool, i) =>
            Widgets.Button(bottom, tool.Label, new Vector2(0f, 0f), new Vector2(Gap + i * (width + Gap), Gap), new Vector2(width, BarHeight), tool.Choose)).ToArray();
        (_undo, _redo) = (toolButtons[0], toolButtons[1]);

        BuildMarkers();
    }

    /// <summary>A label with a minus and a plus button after it, along a bar.</summary>
    private static Button Stepper(GameObject bar, ref float x, float y, float width, Action less, Action more)
    {
        // The value is shown on a button that does nothing and cannot be pressed, which lets
        // SetLabel write it as it does the other buttons' labels.
        var shown = Widgets.Button(bar, "", new Vector2(0f, 1f), new Vector2(x, y), new Vector2(width, BarHeight), () => { });
        shown.Interactable = false;
        Widgets.Button(bar, "-", new Vector2(0f, 1f), new Vector2(x + width + 2f, y), new Vector2(40f, BarHeight), less);
        Widgets.Button(bar, "+", new Vector2(0f, 1f), new Vector2(x + width + 44f, y), new Vector2(40f, BarHeight), more);
        // The plus button ends 84 past the value, so 96 leaves a space of 12 before the next
        // stepper.
        x += width + 96f;
        return shown;
    }

    private void BuildBrowser()
    {
        if (_browser is not null) return;
        _browser = Widgets.Screen(World, "MyLevels", sortOrder: 1);
        var panel = Widgets.Box(_browser, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 640f), Widgets.Panel);
        Widgets.Label(Widgets.Box(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(720f, 56f)), "My levels", 40f);
        _browserNote = Widgets.Label(Widgets.Box(panel, "Note", new Vector2(0.5f, 1f), new Vector2(0f, -74f), new Vector2(720f, 52f)), "", 18f);
        _browserRows = Widgets.Box(panel, "Rows", new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(720f, 420f));
        Widgets.Button(panel, "New level", new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(220f, 50f), OpenNew, 24f);
        Widgets.Button(panel, "Back", new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(220f, 50f), Close, 24f);
    }

    /// <summary>Lists the player's own levels, each with its play and edit controls.</summary>
    private void FillBrowser()
    {
        BuildBrowser();
        // The children are copied to an array first, so that destroying rows cannot disturb the
        // list being walked.
        foreach (var row in _browserRows!.Transform.Children.ToArray()) World.Destroy(row.GameObject);
        var names = _ownLevels?.Names() ?? [];
        // Keeps the order Names gives. With twelve levels the first nine get rows and the note
        // below says 3 more are in the folder.
        ListedLevels = names.Take(MostListedLevels).ToArray();
        for (int i = 0; i < ListedLevels.Count; i++)
        {
            string name = ListedLevels[i];
            var row = Widgets.Box(_browserRows, name, new Vector2(0.5f, 1f), new Vector2(0f, -i * 46f), new Vector2(720f, 40f), Widgets.Entry);
            Widgets.Label(Widgets.Box(row, "Name", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(440f, 40f)), name, 22f, TextAlignment.Left);
            Widgets.Button(row, "Play", new Vector2(1f, 0.5f), new Vector2(-128f, 0f), new Vector2(120f, 34f), () => PlayOwn(name)).GetComponent<Platform.UI.Image>()!.Color = Widgets.Chosen;
            Widgets.Button(row, "Edit", new Vector2(1f, 0.5f), new Vector2(-4f, 0f), new Vector2(120f, 34f), () => OpenOwn(name));
        }
        string more = names.Count > MostListedLevels ? $" ({names.Count - MostListedLevels} more in the folder)" : "";
        // Written before RefreshStatus runs, because that adds the status as a second line under
        // this note.
        _browserNote!.Value = _ownLevels is null
            ? "This game keeps no data folder, so it has no levels of your own."
            : names.Count == 0
                ? $"None yet: make one, or put a shared level file in {_ownLevels.Folder}"
                : $"Shared levels go in {_ownLevels.Folder}{more}";
        RefreshStatus();
    }

    /// <summary>Shows the screen that is up: the menu's entries only at the game's menu.</summary>
    private void ShowScreens()
    {
        // A closed workshop is not enough: it is closed during play as well, so the game's own
        // state must be the menu too.
        bool atMenu = Screen == WorkshopScreen.Closed && GameFlow.Instance?.ActiveState?.StateName == GameStates.InMenu;
        SetActive(_menuEntries, atMenu);
        SetActive(_editorScreen, Screen == WorkshopScreen.Editing);
        SetActive(_browser, Screen == WorkshopScreen.Browsing);
    }

    /// <summary>
    /// A screen not built yet is passed as null and skipped; one already in the wanted state is
    /// left alone.
    /// </summary>
    private static void SetActive(GameObject? screen, bool active)
    {
        if (screen is not null && screen.ActiveSelf != active) screen.SetActive(active);
    }

    /// <summary>Writes the level's settings, the selection's and the palette's choice into their labels.</summary>
    private void Refresh()
    {
        // With no level open there is nothing to show, and the editor's widgets may not exist yet.
        if (_editing is null) return;
        var draft = _editing.Draft;
        string file = _filePath is { } path ? Path.GetFileName(path) : _ownName ?? "new level";
        _title!.Value = $"Editing {file}{(_wasChangedSinceSave ? " (not saved)" : "")}";
        Widgets.SetLabel(_target!, $"Target: {draft.Target}");
        Widgets.SetLabel(_length!, Invariant($"Length: {draft.Length:0}"));
        Widgets.SetLabel(_endingTime!, Invariant($"Ending: {draft.EndingTime:0.#} s"));
        Widgets.SetLabel(_theme!, $"Theme: {(draft.Theme == LevelTheme.ByNumber ? "any" : draft.Theme.ToString())}");
        Widgets.SetLabel(_ending!, $"End: {draft.Ending switch { EndingKind.Simple => "tap meter", EndingKind.Basket => "baskets", _ => "boss" }}");
        Widgets.SetLabel(_grid!, Invariant($"Grid: {_trackGrid.Step:0.#}"));
        Widgets.SetLabel(_snap!, _trackGrid.IsOn ? "Snap: on" : "Snap: off");
        Widgets.SetLabel(_zoneStep!, draft.ZoneStep is { } step ? Invariant($"Zones: +{step:0.0#}") : "Zones: -");
        // A null zone step means the level has none to change, so the button shows a dash and
        // takes no clicks.
        _zoneStep!.Interactable = draft.ZoneStep is not null;
        Widgets.SetColor(_select!, _armed is null ? Widgets.Chosen : Widgets.Entry);
        _undo!.Interactable = _editing.CanUndo;
        _redo!.Interactable = _editing.CanRedo;
        foreach (var (kind, button) in _palette)
        {
            Widgets.SetColor(button, _armed == kind ? Widgets.Chosen : Widgets.Entry);
            // Pieces of the ending group cannot be picked from the palette, except the basket
            // while the level ends in baskets.
            button.Interactable = kind.Group != PieceGroup.Ending || (kind.Label == "basket" && draft.Ending == EndingKind.Basket);
        }

        // The selection holds names only; any that no longer finds a piece gives null, which
        // OfType drops.
        var selected = _editing.Selection.Select(draft.Find).OfType<PlacedPiece>().ToList();
        _selectedText!.Value = selected.Count switch
        {
            0 => "Nothing selected",
            1 => $"Selected: {selected[0].Name}",
            _ => $"Selected: {selected.Count} pieces",
        };
        foreach (var (number, label, row) in _pieceNumbers)
        {
            var (field, name, _, _, _) = PieceNumbers[number];
            // The first selected piece that has this number speaks for the selection, with its own
            // value or else its kind's default. ChangePieceNumber starts from the same piece, so a
            // step begins at the value shown.
            var first = selected.FirstOrDefault(piece => piece.Kind.Numbers.ContainsKey(field));
            row.SetActive(first is not null);
            if (first is not null) label.Value = Invariant($"{name}: {draft.PieceField(first.Name, field) ?? first.Kind.Numbers[field]:0.##}");
        }
        RefreshStatus();
    }

    private void RefreshStatus()
    {
        if (_status is not null) _status.Value = Status;
        // Only the note's first line is kept before the status is added, so repeated calls replace
        // the old status instead of piling up lines.
        if (_browserNote is not null && Screen == WorkshopScreen.Browsing && Status.Length > 0 && _browserNote.Value.Length > 0)
            _browserNote.Value = _browserNote.Value.Split('\n')[0] + "\n" + Status;
    }

    /// <summary>
    /// No limit is applied here; if the command refuses the new value, Do shows the reason and the
    /// draft stays as it was.
    /// </summary>
    private void ChangeTarget(int by) => Do(new SetTarget(_editing!.Draft.Target + by));

    private void ChangeLength(float by) => Do(new SetLength(_editing!.Draft.Length + by));

    private void ChangeEndingTime(float by) => Do(new SetEndingTime(_editing!.Draft.EndingTime + by));

    /// <summary>
    /// The remainder wraps the last theme round to the first, which relies on the enum's values
    /// running from 0 without gaps; CycleEnding does the same.
    /// </summary>
    private void CycleTheme() => Do(new SetTheme((LevelTheme)(((int)_editing!.Draft.Theme + 1) % Enum.GetValues<LevelTheme>().Length)));

    private void CycleEnding() => Do(new SetEnding((EndingKind)(((int)_editing!.Draft.Ending + 1) % Enum.GetValues<EndingKind>().Length)));

    /// <summary>The simple ending's zone steps the editor offers, round and round.</summary>
    private static readonly float[] ZoneSteps = [0.05f, 0.1f, 0.2f, 0.3f, 0.5f];

    private void CycleZoneStep()
    {
        if (_editing!.Draft.ZoneStep is not { } step) return;
        // Takes the first offered step above the present one: 0.12 goes to 0.2, and 0.5 finds none
        // and wraps to 0.05. The small margin keeps a float a hair below an offered step from
        // being given that same step again.
        int at = Array.FindIndex(ZoneSteps, offered => offered > step + 1e-4f);
        Do(new SetZoneStep(ZoneSteps[at < 0 ? 0 : at]));
    }

    private void ChangePieceNumber(int number, int direction)
    {
        var draft = _editing!.Draft;
        var (field, _, step, least, most) = PieceNumbers[number];
        var names = _editing.Selection.Where(name => draft.Find(name)?.Kind.Numbers.ContainsKey(field) == true).ToArray();
        if (names.Length == 0) return;
        var first = draft.Find(names[0])!;
        // The new value comes from the first piece and goes to all of them: pieces at 2 and 5 both
        // become 3 on a plus. The clamp keeps it within the field's range.
        float value = Math.Clamp((draft.PieceField(first.Name, field) ?? first.Kind.Numbers[field]) + direction * step, least, most);
        Do(new SetPieceField(names, field, value));
    }

    private void SetGrid(TrackGrid grid)
    {
        // The grid belongs to the workshop and not to the draft, so changing it runs no command
        // and leaves no undo step.
        _trackGrid = grid;
        Refresh();
    }

    private void Arm(PieceKind? kind)
    {
        // Choosing the armed kind again disarms it, and null, which the Select button passes, ends
        // with nothing armed whatever was armed before.
        _armed = _armed == kind ? null : kind;
        Say(_armed is null ? "Click a piece to select it, drag to move it; drag on the track to select several" : $"Click the track to place a {_armed.Label}");
        Refresh();
    }

    /// <summary>Runs an edit, saying why when it is refused.</summary>
    private void Do(EditCommand command)
    {
        // The Change and Cycle methods read _editing before they get here, so this check does not
        // cover them; they need an open level.
        if (_editing is null) return;
        if (_editing.Do(command) is { } refused) Say($"Not done: {refused}");
        else Refresh();
    }

    /// <summary>
    /// The label must have at least one character, since its first is read without a check.
    /// </summary>
    private static string Capitalised(string label) => char.ToUpperInvariant(label[0]) + label[1..];
}
