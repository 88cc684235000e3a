/*
 * Turns keys and pointer presses in the open editor into camera moves, edits to the draft and
 * marks on the screen. UpdateEditing runs each frame while the editing screen is up and hands
 * finger 0 to Press, which leads it through Begin, Follow and Finish. Those three share the drag
 * fields: a drag of pieces or a handle shifts objects in the loaded preview and records the
 * offset, and the draft gets one edit on release. GroundAt and ScreenPointOf convert between
 * screen and world through the camera that PlaceCamera sets. ShowMarkers places marks from a fixed
 * pool, and ShowProblems fills the text beside the view.
 */
using System.Numerics;
using Velmora.Levels;
using Velmora.Platform.Input;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Editor;

/// <summary>
/// The editor's view over the track and what the mouse does in it: a click on a piece selects it, a drag moves the
/// selection (snapped), a drag on a handle moves that waypoint or centre alone, a drag on the bare track selects
/// what it spans, and with a piece chosen in the palette a click places one.
/// </summary>
public sealed partial class LevelWorkshop
{
    /// <summary>The view looks down on the track from this high and this far behind the point it centres on.</summary>
    private const float ViewHeight = 11f;
    /// <summary>
    /// With a height of 11 and a pitch of 48 degrees, the middle of the screen meets the ground 11
    /// / tan 48°, about 9.9 units, ahead of the camera. That is about 0.9 beyond _viewZ, so a
    /// change to one of these three values shifts what the view centres on.
    /// </summary>
    private const float ViewBehind = 9f;
    private const float ViewPitch = 48f;
    /// <summary>The problems' lines wrap at this many characters, to fit beside the view.</summary>
    private const int ProblemLineLength = 31;
    private const float ProblemLineHeight = 22f;
    private const int MostProblemLines = 10;
    private const float ScrollStep = 6f;
    /// <summary>A press lands on a piece or handle within this many reference pixels of it.</summary>
    private const float PickRadius = 26f;
    private const float MarkerSize = 16f;
    /// <summary>
    /// The size of the marker pool. Marks asked for beyond it are dropped, not created.
    /// </summary>
    private const int MostMarkers = 64;
    private const float TurnStep = 90f;

    private static readonly Color SelectedMarker = new(255, 210, 63);
    private static readonly Color HandleMarker = new(72, 220, 255);
    private static readonly Color SpanColor = new(255, 255, 255, 60);
    private static readonly Color ProblemMarker = new(230, 57, 70);
    private static readonly Color LostMarker = new(255, 140, 40);

    /// <summary>
    /// The setter of ViewZ keeps this in range, while opening a level writes the first value here
    /// directly. It is also where a pasted copy lands and where a test run from the view starts.
    /// </summary>
    private float _viewZ;
    private TrackGrid _trackGrid = new();
    /// <summary>
    /// The kind chosen in the palette, or null. While it is set, a press places a piece and neither
    /// selects nor drags; opening a level clears it.
    /// </summary>
    private PieceKind? _armed;
    private readonly List<GameObject> _markers = new();
    private GameObject? _span;

    /// <summary>
    /// What the current press is doing. The other drag fields hold leftovers from the last press
    /// while this is None, so check it before reading them.
    /// </summary>
    private Drag _drag;
    private Vector3 _dragFrom;
    /// <summary>
    /// The height of the plane the pointer is followed on, taken from the grabbed part.
    /// </summary>
    private float _dragHeight;
    private Vector2 _dragScreenFrom;
    /// <summary>
    /// The snapped offset from the draft's positions to the previewed ones. Zero means that there
    /// is nothing to commit.
    /// </summary>
    private Vector3 _dragBy;
    private PlacedPiece? _dragPiece;
    private int _dragPart;

    private enum Drag { None, Pieces, Handle, Span }

    /// <summary>How far along the track the view centres, in units from the spawn point's line.</summary>
    public float ViewZ
    {
        get => _viewZ;
        set
        {
            // The view may run 30 units past the finish: with the finish at 100 it stops at 130.
            // With no level open both bounds are 0, which pins the view at the start.
            float end = _editing is null ? 0f : _editing.Draft.FinishPosition.Z + 30f;
            _viewZ = Math.Clamp(value, 0f, end);
            PlaceCamera();
        }
    }

    /// <summary>Where a point of the world shows on the screen, in pixels from the bottom left (for tests that click on it).</summary>
    public Vector2 ScreenPointOf(Vector3 point)
    {
        var screen = _camera!.View.WorldToScreenPoint(point, World.ScreenWidth, World.ScreenHeight);
        return new Vector2(screen.X, screen.Y);
    }

    private void PlaceCamera()
    {
        // Outside the editing screen the camera belongs to the game, so a change of ViewZ then
        // only stores the value.
        if (_camera is null || Screen != WorkshopScreen.Editing) return;
        _camera.Transform.Position = new Vector3(0f, ViewHeight, _viewZ - ViewBehind);
        _camera.Transform.Rotation = Rotation.Euler(ViewPitch, 0f, 0f);
    }

    private void UpdateEditing()
    {
        if (_editing is null) return;
        PlaceCamera();
        var actions = World.Input.Actions;
        if (actions.WasPressed(InputActions.Undo)) _editing.Undo();
        if (actions.WasPressed(InputActions.Redo)) _editing.Redo();
        if (actions.WasPressed(InputActions.Copy)) CopySelection();
        if (actions.WasPressed(InputActions.Paste)) PasteAtView();
        if (actions.WasPressed(InputActions.Delete)) DeleteSelection();
        if (actions.WasPressed(InputActions.Turn)) TurnSelection();
        if (actions.WasPressed(InputActions.Save)) Save();
        if (actions.WasPressed(InputActions.ScrollForward)) ViewZ += ScrollStep;
        if (actions.WasPressed(InputActions.ScrollBack)) ViewZ -= ScrollStep;
        for (int i = 0; i < World.Input.TouchCount; i++)
        {
            var touch = World.Input.GetTouch(i);
            // There is one set of drag fields, so only the first finger may drive it; a second one
            // would overwrite the drag in progress.
            if (touch.FingerId == 0) Press(touch);
        }
        // Handling the input can change the screen, and marks shown after that would lie over
        // another screen.
        if (Screen != WorkshopScreen.Editing) return;
        UpdateAssessment();
        ShowMarkers();
        // Last, since a run leaves the editor's screen.
        if (actions.WasPressed(InputActions.PlayTest)) PlayTest();
        else if (actions.WasPressed(InputActions.PlayTestHere)) PlayTest(fromView: true);
    }

    private void Press(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // A press starts only off the blocking UI and below the horizon. Otherwise _drag
                // stays None, and the rest of that press is ignored.
                if (!World.Ui.IsOverBlockingUi(touch.Position) && GroundAt(touch.Position, 0f) is { } ground) Begin(touch.Position, ground);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (_drag != Drag.None) Follow(touch.Position);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                // A cancelled press also ends the drag, but passes false so that nothing is
                // committed or selected.
                if (_drag != Drag.None) Finish(touch.Position, touch.Phase == TouchPhase.Ended);
                break;
        }
    }

    private void Begin(Vector2 screen, Vector3 ground)
    {
        var editing = _editing!;
        if (_armed is { } kind)
        {
            // The ground point supplies X and Z, while the height comes from the kind's main part.
            // _drag stays None here, so holding or releasing the button after placing does nothing
            // more.
            var at = _trackGrid.Snap(ground with { Y = kind.Main.Position.Y });
            Do(new PlacePiece(kind.Label, at));
            return;
        }
        _dragScreenFrom = screen;
        _dragBy = Vector3.Zero;
        if (PickAt(screen) is not { } picked)
        {
            _drag = Drag.Span;
            return;
        }
        var (piece, part) = picked;
        // Followed at the height of what was taken, so that it stays under the pointer.
        _dragHeight = piece.Parts[part].Position.Y;
        // Measured on the plane at the part's own height. Using the ground point for a raised part
        // would make it jump on the first move, as the slanted ray meets the two planes at
        // different places.
        _dragFrom = GroundAt(screen, _dragHeight) ?? ground;
        // PickAt offers handles of selected pieces only, so the selection needs no change here.
        if (part != piece.Kind.MainPart)
        {
            _drag = Drag.Handle;
            _dragPiece = piece;
            _dragPart = part;
            return;
        }
        // Pressing a piece outside the selection replaces the selection with it. Pressing one
        // inside keeps the whole group, so that the drag moves them all.
        if (!editing.Selection.Contains(piece.Name)) editing.Select([piece.Name]);
        _drag = Drag.Pieces;
        _dragPiece = piece;
        Refresh();
    }

    private void Follow(Vector2 screen)
    {
        var draft = _editing!.Draft;
        if (_drag == Drag.Span)
        {
            ShowSpan(_dragScreenFrom, screen);
            return;
        }
        // When the pointer rises above the horizon, the last offset and preview stay as they were.
        if (GroundAt(screen, _dragHeight) is not { } ground || _dragPiece is not { } piece) return;
        var preview = LevelManager.Instance?.CurrentLevel?.GameObject;
        if (_drag == Drag.Handle)
        {
            var handle = piece.Parts[_dragPart].Position;
            // The resulting position is snapped, not the offset. It is worked out from the draft's
            // unmoved handle on each call, so small movements do not add up to an error.
            var to = _trackGrid.Snap(handle + (ground - _dragFrom) with { Y = 0f });
            _dragBy = to - handle;
            MoveShown(preview, piece, _dragPart, to);
            return;
        }
        // Only the grabbed piece is snapped, and the others take the same offset, which keeps
        // their spacing. If it goes from Z 10 to 12, a selected piece at 10.3 goes to 12.3.
        var moved = _trackGrid.Snap(piece.Position + (ground - _dragFrom) with { Y = 0f });
        _dragBy = moved - piece.Position;
        foreach (var name in _editing.Selection)
        {
            if (draft.Find(name) is not { } selected) continue;
            for (int part = 0; part < selected.Parts.Count; part++) MoveShown(preview, selected, part, selected.Parts[part].Position + _dragBy);
        }
    }

    private void Finish(Vector2 screen, bool released)
    {
        var drag = _drag;
        // The drag is over before any edit is made; the locals and remaining fields still describe
        // it.
        _drag = Drag.None;
        var editing = _editing!;
        if (drag == Drag.Span)
        {
            _span?.SetActive(false);
            if (released) SelectSpan(_dragScreenFrom, screen);
            return;
        }
        if (!released || _dragBy == Vector3.Zero)
        {
            // A press that did not move changes nothing; what was shown moved goes back.
            if (_dragBy != Vector3.Zero) ShowDraft();
            return;
        }
        // A handle is sent its final position and a group its offset. The draft still holds the
        // old positions, so the offset is added just once.
        if (drag == Drag.Handle) Do(new MoveHandle(_dragPiece!.Name, _dragPart, _dragPiece.Parts[_dragPart].Position + _dragBy));
        else Do(new MovePieces([.. editing.Selection], _dragBy));
    }

    private void SelectSpan(Vector2 from, Vector2 to)
    {
        var editing = _editing!;
        var min = Vector2.Min(from, to);
        var max = Vector2.Max(from, to);
        float least = PickRadius * Canvas.PixelsPerReferencePixel(World);
        // A span short on both sides counts as a click on bare track and clears the selection. At
        // 2 pixels per reference pixel the limit is 52: a 40 by 30 span clears, while 60 by 10
        // selects.
        if (max.X - min.X < least && max.Y - min.Y < least)
        {
            editing.Select([]);
        }
        else
        {
            editing.Select(editing.Draft.Pieces.Where(piece =>
            {
                // A piece counts by its own point on the screen, so one whose edge alone reaches
                // into the span is left out.
                var point = ScreenPointOf(piece.Position);
                return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
            }).Select(piece => piece.Name));
        }
        Say(editing.Selection.Count == 0 ? "Nothing selected" : $"{editing.Selection.Count} selected: drag one to move them all, Ctrl+C to copy");
        Refresh();
    }

    /// <summary>The piece part nearest the press within reach: a selected piece's handles first, then any piece's main part.</summary>
    private (PlacedPiece Piece, int Part)? PickAt(Vector2 screen)
    {
        var editing = _editing!;
        float reach = PickRadius * Canvas.PixelsPerReferencePixel(World);
        (PlacedPiece, int)? best = null;
        float bestDistance = reach;
        foreach (var piece in editing.Draft.Pieces)
        {
            bool selected = editing.Selection.Contains(piece.Name);
            for (int part = 0; part < piece.Parts.Count; part++)
            {
                if (part != piece.Kind.MainPart && !selected) continue;
                // A handle a little ahead of its piece's own point, so that a handle on top of it can be taken.
                float distance = Vector2.Distance(ScreenPointOf(piece.Parts[part].Position), screen) - (part != piece.Kind.MainPart ? 1f : 0f);
                // The nearest part wins, and on a tie the earlier one stays. A handle's 1 pixel
                // lead beats a main part at 10 pixels from 10.5 away (9.5), but not from 12 (11).
                if (distance >= bestDistance) continue;
                bestDistance = distance;
                best = (piece, part);
            }
        }
        return best;
    }

    /// <summary>Where the view's ray through a screen point meets the level at <paramref name="height"/>; null above the horizon.</summary>
    private Vector3? GroundAt(Vector2 screen, float height)
    {
        if (_camera is null) return null;
        var view = _camera.View;
        // Pi / 360 halves the angle and turns degrees into radians in one step. A field of view of
        // 60 gives 1 / tan 30°, about 1.73.
        float focal = 1f / MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
        float half = World.ScreenHeight * 0.5f;
        // X is divided by half the height too, not half the width, since the field of view is
        // vertical. The middle of the screen gives (0, 0, 1), straight along the view.
        var direction = Vector3.Transform(new Vector3((screen.X - World.ScreenWidth * 0.5f) / (half * focal), (screen.Y - half) / (half * focal), 1f), view.Rotation);
        // A ray that is level or rising never meets a plane below the camera, and a nearly level
        // one would divide by almost zero.
        if (direction.Y > -1e-4f) return null;
        // The factor is the drop to the plane divided by the drop per step of the ray, so the
        // direction need not have unit length.
        return view.Position + direction * ((height - view.Position.Y) / direction.Y);
    }

    private void MoveShown(GameObject? level, PlacedPiece piece, int part, Vector3 to)
    {
        // Moves the loaded object alone and leaves the draft as it is, which is why ShowDraft can
        // undo the preview. A part with no object in the level is passed over.
        if (level?.FindDescendant(_editing!.Draft.PathOf(piece, part)) is { } shown) shown.Transform.Position = to;
    }

    private void CopySelection()
    {
        if (_editing is null) return;
        _editing.CopySelection();
        Say(_editing.Selection.Count == 0 ? "Select pieces to copy first" : $"Copied {_editing.Selection.Count}: Ctrl+V pastes them where the view is");
    }

    private void PasteAtView()
    {
        // Paste answers with the reason when it refuses and null when it worked.
        if (_editing?.Paste(_trackGrid.Snap(new Vector3(0f, 0f, _viewZ))) is { } refused) Say(refused);
        else Refresh();
    }

    private void TurnSelection()
    {
        if (_editing is { Selection.Count: > 0 }) Do(new TurnPieces([.. _editing.Selection], TurnStep));
    }

    private void DeleteSelection()
    {
        if (_editing?.DeleteSelection() is { } refused) Say($"Not done: {refused}");
        else Refresh();
    }

    private void BuildMarkers()
    {
        // Marks only show: a press on one reaches the piece under it.
        var marks = World.CreateObject("Marks", _editorScreen!.Transform);
        var rect = marks.AddComponent<ScreenRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // Without this the marks could count as blocking UI, and Press would ignore a press on a
        // marked piece.
        marks.AddComponent<CanvasGroup>().BlocksInput = false;
        for (int i = 0; i < MostMarkers; i++)
        {
            var marker = Widgets.Box(marks, "Marker", Vector2.Zero, Vector2.Zero, new Vector2(MarkerSize, MarkerSize), SelectedMarker);
            marker.SetActive(false);
            _markers.Add(marker);
        }
        _span = Widgets.Box(marks, "Span", Vector2.Zero, Vector2.Zero, Vector2.Zero, SpanColor);
        _span.SetActive(false);
    }

    /// <summary>A mark on each selected piece and on each of its handles (waypoints, a circler's centre, a gate's button).</summary>
    private void ShowMarkers()
    {
        var editing = _editing!;
        float scale = Canvas.PixelsPerReferencePixel(World);
        int used = 0;
        foreach (var name in editing.Selection)
        {
            if (editing.Draft.Find(name) is not { } piece) continue;
            for (int part = 0; part < piece.Parts.Count; part++)
            {
                // The draft keeps the old positions during a drag, so the offset is added here to
                // keep marks on the previewed objects: to one part for a handle, to all parts for
                // pieces.
                var shown = part == _dragPart && _drag == Drag.Handle && _dragPiece?.Name == name ? piece.Parts[part].Position + _dragBy
                    : _drag == Drag.Pieces ? piece.Parts[part].Position + _dragBy : piece.Parts[part].Position;
                Mark(shown, part == piece.Kind.MainPart ? SelectedMarker : HandleMarker, ref used, scale);
            }
        }
        // Selection marks are placed first, so when the pool runs out it is the problem marks,
        // then the lost ones, that go missing.
        foreach (var place in _problemPlaces) Mark(place, ProblemMarker, ref used, scale);
        foreach (var place in _lostPlaces) Mark(place, LostMarker, ref used, scale);
        // Markers left over from a frame that needed more are hidden.
        for (int i = used; i < _markers.Count; i++)
        {
            if (_markers[i].ActiveSelf) _markers[i].SetActive(false);
        }
    }

    private void Mark(Vector3 place, Color color, ref int used, float scale)
    {
        if (used >= _markers.Count) return;
        var marker = _markers[used++];
        var rect = marker.GetComponent<ScreenRect>()!;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // ScreenPointOf gives pixels while the layout counts reference pixels: at a scale of 2,
        // pixel 400 becomes 200.
        rect.AnchoredPosition = ScreenPointOf(place) / scale;
        marker.GetComponent<Image>()!.Color = color;
        if (!marker.ActiveSelf) marker.SetActive(true);
    }

    private void ShowSpan(Vector2 from, Vector2 to)
    {
        float scale = Canvas.PixelsPerReferencePixel(World);
        var rect = _span!.GetComponent<ScreenRect>()!;
        rect.Pivot = Vector2.Zero;
        // The lower left corner and absolute size make a drag in any direction work. From (300,
        // 200) to (100, 260) at a scale of 2, the box sits at (50, 100) and measures 100 by 30.
        rect.AnchoredPosition = Vector2.Min(from, to) / scale;
        rect.Size = Vector2.Abs(to - from) / scale;
        if (!_span.ActiveSelf) _span.SetActive(true);
    }

    private void ClearMarkers()
    {
        foreach (var marker in _markers) marker.SetActive(false);
        _span?.SetActive(false);
        // Dropping the drag here keeps a later release from committing an edit after the editor
        // has given way to the game.
        _drag = Drag.None;
    }

    /// <summary>What would keep the level from playing well, each at its place; shown beside the view.</summary>
    private void FindProblems(Level shown)
    {
        ShowProblems(PlayRules.ProblemsOf(shown).ToList());
    }

    private void ShowProblems(List<string> problems)
    {
        string heading = CheckedProblems is null && AssessesInBackground ? "Checking" : "Checker";
        // The limit counts wrapped lines and includes the heading, so at most nine lines of
        // problems show, though the heading gives the full number.
        var lines = problems.Count == 0 ? [$"{heading}: no problems found"]
            : problems.SelectMany(problem => Wrapped("- " + problem)).Prepend($"{heading}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}").Take(MostProblemLines).ToList();
        _problemsText!.Value = string.Join("\n", lines);
        // The box grows with the text: ten lines make it 220 high.
        _problemsBox!.GetComponent<ScreenRect>()!.Size = new Vector2(306f, lines.Count * ProblemLineHeight);
    }

    private static IEnumerable<string> Wrapped(string text)
    {
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            // The added 1 is the joining space. After 25 characters a word of 5 just fits (31) and
            // one of 6 starts a new line. Words are not split, so a very long one runs past the
            // limit.
            if (line.Length > 0 && line.Length + 1 + word.Length > ProblemLineLength)
            {
                yield return line.ToString();
                line.Clear().Append("  ");
            }
            // The indent of a continued line already ends in a space, so no second one is added.
            if (line.Length > 0 && line[^1] != ' ') line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) yield return line.ToString();
    }
}
