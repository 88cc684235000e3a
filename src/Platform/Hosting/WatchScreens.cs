using System.Numerics;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using static Velmora.Platform.Hosting.PauseScreens;

namespace Velmora.Platform.Hosting;

/// <summary>
/// A host's screens for watching runs back, on the platform's UI in a world of their own. On a result screen the game
/// offers (<see cref="RunReviews"/>) a row of buttons: watch the run, watch the level's best, save the run to share.
/// While a run is watched, a bar along the bottom: play and pause, 1x, 2x and 4x, a scrub bar to go anywhere in the
/// run, and back to the game; or by keys: confirm pauses, left and right go 5 s back and on, up and down change the
/// speed, back or pause leave. The game behind waits meanwhile, taking no step.
/// </summary>
public sealed class WatchScreens : IDisposable
{
    private const float ButtonHeight = 46f;
    private const float BarHeight = 64f;
    private const float Gap = 10f;
    private const float SeekSeconds = 5f;
    // At 4x and a slow frame, frames would pile up: no more than this many run before a frame is drawn.
    private const int MaxFramesPerDraw = 16;
    private static readonly float[] Speeds = [1f, 2f, 4f];

    private static readonly Color BarColor = new(16, 20, 32, 220);
    private static readonly Color ButtonColor = new(38, 70, 83, 230);
    private static readonly Color ChosenColor = new(231, 111, 81);
    private static readonly Color TrackColor = new(70, 78, 100);
    private static readonly Color FillColor = new(255, 210, 63);
    private static readonly Color Ink = Color.White;

    private readonly World _game;
    private readonly RunReviews _reviews;
    private readonly PauseScreens.FrameInput _input = new();
    private readonly GameObject _offer, _player;
    private readonly Text _message;
    private readonly Button _pause;
    private readonly Button[] _speedButtons;
    private readonly ScreenRect _track, _fill;
    private int _speed;
    private float _due;

    public WatchScreens(World game, RunReviews reviews, Vector2 referenceSize)
    {
        _game = game;
        _reviews = reviews;
        Screens = new World { Ui = { ReferenceSize = referenceSize }, Translations = game.Translations };
        Screens.Input.Source = _input;

        _offer = Canvas("Review");
        string[] offers = ["watch.run", "watch.best", "watch.save"];
        for (int i = 0; i < offers.Length; i++)
        {
            int choice = i;
            MakeButton(_offer, offers[i], new Vector2(1f, 1f), new Vector2(-18f - (offers.Length - 1 - i) * (170f + Gap), -18f), new Vector2(170f, ButtonHeight), () => Offer(choice));
        }
        var message = Place(Screens.CreateObject("Message", _offer.Transform), new Vector2(1f, 1f), new Vector2(-18f, -18f - ButtonHeight - Gap), new Vector2(900f, 30f));
        _message = Label(message, "", 20f, Ink, TextAlignment.Right);

        _player = Canvas("Watch");
        var bar = Place(Screens.CreateObject("Bar", _player.Transform), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(referenceSize.X, BarHeight));
        bar.AddComponent<Image>().Color = BarColor;
        float x = Gap;
        _pause = MakeButton(bar, "watch.pause", new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(110f, ButtonHeight), TogglePause);
        x += 110f + Gap;
        _speedButtons = new Button[Speeds.Length];
        for (int i = 0; i < Speeds.Length; i++)
        {
            int speed = i;
            _speedButtons[i] = MakeButton(bar, $"{Speeds[i]}x", new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(60f, ButtonHeight), () => SetSpeed(speed));
            x += 60f + Gap;
        }
        float backWidth = 110f;
        MakeButton(bar, "watch.back", new Vector2(1f, 0.5f), new Vector2(-Gap, 0f), new Vector2(backWidth, ButtonHeight), StopWatching);
        var track = Place(Screens.CreateObject("Track", bar.Transform), new Vector2(0f, 0.5f), new Vector2(x + Gap, 0f), new Vector2(referenceSize.X - x - 3f * Gap - backWidth - Gap, 14f));
        track.AddComponent<Image>().Color = TrackColor;
        _track = track.GetComponent<ScreenRect>()!;
        var fill = Place(Screens.CreateObject("Fill", track.Transform), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 14f));
        fill.AddComponent<Image>().Color = FillColor;
        _fill = fill.GetComponent<ScreenRect>()!;
        Show();
    }

    /// <summary>The screens' world: the host draws its UI over the game's, or over the playback's while a run is watched.</summary>
    public World Screens { get; }

    /// <summary>The run being watched; null while none is.</summary>
    public IRunPlayback? Playback { get; private set; }

    public float Speed => Speeds[_speed];

    public bool IsPaused { get; private set; }

    /// <summary>
    /// Runs the screens' frame on the frame's input. True when they took it, so the game must not see it: while a run
    /// is watched they take all of it.
    /// </summary>
    public bool Step(float seconds, IReadOnlyList<Touch> touches, ActionFrame actions)
    {
        Screens.ScreenWidth = _game.ScreenWidth;
        Screens.ScreenHeight = _game.ScreenHeight;
        Show();
        _input.Set(touches, default);
        bool overButton = false;
        foreach (var touch in touches) overButton |= touch.Phase == TouchPhase.Began && Screens.Ui.IsOverBlockingUi(touch.Position);
        if (Playback is not null)
        {
            HandleKeys(actions);
            if (Playback is not null) Scrub(touches);
        }
        Screens.Step(seconds);
        Show();
        return Playback is not null || overButton;
    }

    /// <summary>Runs as much of the watched run as <paramref name="seconds"/> of watching hold at its speed, unless paused.</summary>
    public void Advance(float seconds)
    {
        if (Playback is not { } playback || IsPaused) return;
        _due += seconds * Speed;
        for (int frames = 0; frames < MaxFramesPerDraw && playback.NextFrameSeconds is { } next && next <= _due + 1e-5f; frames++)
        {
            _due -= next;
            playback.StepFrame();
        }
        // Behind by more than a draw can take up, it lets the rest go rather than racing to catch up.
        if (playback.NextFrameSeconds is not { } ahead || _due > ahead * MaxFramesPerDraw) _due = 0f;
        ShowProgress();
    }

    /// <summary>Starts watching <paramref name="playback"/>, from its stretch's first frame, at 1x.</summary>
    public void Watch(IRunPlayback playback)
    {
        StopWatching();
        Log.Info($"Watching a run back: frames {playback.FirstFrame} to {playback.FrameCount} of its recording.");
        Playback = playback;
        IsPaused = false;
        _due = 0f;
        SetSpeed(0);
        Show();
    }

    public void StopWatching()
    {
        Playback?.Dispose();
        Playback = null;
        Show();
    }

    public void Dispose()
    {
        Playback?.Dispose();
        Screens.Dispose();
    }

    private void Offer(int choice)
    {
        if (choice == 2)
        {
            if (_reviews.Export(_game) is { } path) _message.Show("watch.saved", path);
            else _message.Show("watch.not_saved");
            return;
        }
        if (_reviews.Watch(_game, choice == 1) is { } playback) Watch(playback);
        else _message.Show("watch.no_best");
    }

    private void HandleKeys(ActionFrame actions)
    {
        var playback = Playback!;
        if (actions.WasPressed(InputActions.Back | InputActions.Pause)) StopWatching();
        else if (actions.WasPressed(InputActions.Confirm)) TogglePause();
        else if (actions.WasPressed(InputActions.NavigateLeft | InputActions.NavigateRight))
        {
            int frames = (int)(SeekSeconds * 60f) * (actions.WasPressed(InputActions.NavigateLeft) ? -1 : 1);
            playback.Seek(playback.Frame + frames);
            ShowProgress();
        }
        else if (actions.WasPressed(InputActions.NavigateUp)) SetSpeed(Math.Min(_speed + 1, Speeds.Length - 1));
        else if (actions.WasPressed(InputActions.NavigateDown)) SetSpeed(Math.Max(_speed - 1, 0));
    }

    private void Scrub(IReadOnlyList<Touch> touches)
    {
        var rect = _track.GetScreenRectangle();
        // The bar is thin: a press a little above or below it counts.
        var reach = rect with { Y = rect.Y - rect.Height, Height = rect.Height * 3f };
        foreach (var touch in touches)
        {
            if (touch.Phase is not (TouchPhase.Began or TouchPhase.Moved or TouchPhase.Ended) || !reach.Contains(touch.Position)) continue;
            var playback = Playback!;
            float along = Math.Clamp((touch.Position.X - rect.X) / Math.Max(rect.Width, 1f), 0f, 1f);
            int frame = playback.FirstFrame + (int)MathF.Round(along * (playback.FrameCount - playback.FirstFrame));
            // Going back starts the run again: a drag goes back where it is let go, and on as it moves.
            if (touch.Phase != TouchPhase.Moved || frame > playback.Frame) playback.Seek(frame);
            ShowProgress();
        }
    }

    private void TogglePause()
    {
        IsPaused = !IsPaused;
        SetLabel(_pause, IsPaused ? "watch.play" : "watch.pause");
    }

    private void SetSpeed(int speed)
    {
        _speed = speed;
        for (int i = 0; i < _speedButtons.Length; i++) _speedButtons[i].GetComponent<Image>()!.Color = i == speed ? ChosenColor : ButtonColor;
    }

    private void ShowProgress()
    {
        if (Playback is not { } playback) return;
        int length = Math.Max(1, playback.FrameCount - playback.FirstFrame);
        float along = Math.Clamp((playback.Frame - playback.FirstFrame) / (float)length, 0f, 1f);
        _fill.Size = new Vector2(_track.Size.X * along, _fill.Size.Y);
        _fill.AnchoredPosition = Vector2.Zero;
    }

    private void Show()
    {
        bool watching = Playback is not null;
        _player.SetActive(watching);
        bool offered = !watching && _reviews.IsOffered(_game);
        if (!offered) _message.Value = "";
        _offer.SetActive(offered);
        if (watching) ShowProgress();
    }

    private GameObject Canvas(string name)
    {
        var canvas = Screens.CreateObject(name);
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <param name="label">The key of its text.</param>
    private Button MakeButton(GameObject parent, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action click)
    {
        var box = Place(Screens.CreateObject(label, parent.Transform), anchor, offset, size);
        box.AddComponent<Image>().Color = ButtonColor;
        var button = box.AddComponent<Button>();
        button.OnClick += click;
        Label(box, label, 22f, Ink, TextAlignment.Center);
        return button;
    }

    private static void SetLabel(Button button, string key) => button.Transform.Children[0].GameObject.GetComponent<Text>()!.Show(key);
}
