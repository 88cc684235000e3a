/*
 * Plays the shipped game's first level through scripted touches and checks the HUD: the steering
 * hint's visibility and wording, and the distance bar. Each test gets its own session with a fixed
 * random seed, and the constructor puts the touch script in place as the world's input source.
 * PressPlay leaves the menu by a real tap, Frames advances time at 60 steps a second, and the
 * tests then read components found by their path under the UI root.
 */
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Tests.Game.Ui;

public sealed class FirstLevelHudTests : IDisposable
{
    private readonly GameSession _session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 2);
    private readonly ScriptedTouches _touches = new();

    public FirstLevelHudTests() => World.Input.Source = _touches;

    public void Dispose() => _session.Dispose();

    private World World => _session.World;

    private GameObject Find(string path) => World.Roots.Single(root => root.Name == "UI").FindDescendant(path)!;

    /// <summary>Taps the menu's Play control, as a player starts a run.</summary>
    private void PressPlay()
    {
        // A frame runs before the button's position is asked for. The tap is then queued as
        // separate begin and end touches, with two more frames to process them.
        Frames(1);
        var play = World.Ui.DefaultButtonCentre()!.Value;
        _touches.Queue(new Touch(0, play, TouchPhase.Began));
        _touches.Queue(new Touch(0, play, TouchPhase.Ended));
        Frames(2);
        Assert.Equal(GameStates.InGame, World.Services.Get<GameFlow>()!.ActiveState!.StateName);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(1f / 60f);
    }

    [Fact]
    public void The_hint_to_drag_shows_on_the_first_run_until_the_first_drag_and_never_again()
    {
        var hint = Find("SteerHint").GetComponent<CanvasGroup>()!;
        Frames(2);
        Assert.Equal(0f, hint.Alpha);

        PressPlay();
        // Thirty frames are half a second. The alpha is compared exactly, so any fade has to be
        // complete by then.
        Frames(30);
        Assert.Equal(1f, hint.Alpha);

        _touches.Queue(ScriptedTouches.Finger(TouchPhase.Began, 640f));
        // Held rather than queued, so the finger stays down at 700 over the five frames until
        // Lift, a drag of 60 from where it began.
        _touches.Hold(ScriptedTouches.Finger(TouchPhase.Moved, 700f));
        Frames(5);
        _touches.Lift();
        Frames(30);
        Assert.Equal(0f, hint.Alpha);
    }

    [Fact]
    public void The_hint_to_steer_is_worded_for_the_device_used_last_and_names_its_bindings_as_they_are()
    {
        // Steering left has two keys, yet the expected text names only "Left", so the prompt uses
        // a control's first key. Key 2 is named "A", which shows up once it is bound to steering
        // right.
        var map = new ControlMap(control => control switch
        {
            Control.SteerLeft => [1, 2],
            Control.SteerRight => [3],
            _ => [],
        }, key => key == 1 ? "Left" : key == 3 ? "Right" : "A");
        var prompts = new InputPrompts { Map = map };
        World.Input.Prompts = prompts;
        var text = Find("SteerHint/Prompt").GetComponent<Text>()!;
        PressPlay();
        Frames(1);
        Assert.Equal("Hold and drag to steer", text.Value);

        var lines = new List<string>();
        // Applied in order, each building on the one before. A single frame follows each change,
        // so the prompt has to update by the next frame, and the last change returns to the
        // opening wording.
        foreach (var change in new Action[]
        {
            () => prompts.Use(InputDevice.Mouse),
            () => prompts.Use(InputDevice.Keyboard),
            () => map.SetKeys(Control.SteerRight, 2),
            () => prompts.UsePad(GamepadLayout.PlayStation),
            () => prompts.Use(InputDevice.Touch),
        })
        {
            change();
            Frames(1);
            lines.Add(text.Value);
        }

        string left = GamepadGlyphs.Of(GamepadButtons.DpadLeft, GamepadLayout.PlayStation).ToString();
        string right = GamepadGlyphs.Of(GamepadButtons.DpadRight, GamepadLayout.PlayStation).ToString();
        Assert.Equal(["Hold the button and drag to steer", "Hold Left or Right to steer", "Hold Left or A to steer",
            $"Tilt the left stick or press {left} {right} to steer", "Hold and drag to steer"], lines);
    }

    [Fact]
    public void The_distance_bar_fills_as_the_runner_nears_the_finish()
    {
        var fill = Find("Hud/Distance/Fill").Transform;
        var flow = World.Services.Get<GameFlow>()!;
        PressPlay();
        var seen = new List<float>();
        // Samples twice a second until the run leaves its two playing states. The frame limit ends
        // the loop if the runner never arrives.
        while (flow.ActiveState!.StateName is GameStates.InGame or GameStates.BeforeSimpleEndingState && World.FrameCount < 3000)
        {
            Frames(30);
            seen.Add(fill.LocalScale.X);
        }

        // A list equal to its sorted self never falls, so the bar may pause but not move back.
        Assert.Equal(seen.Order(), seen);
        Assert.InRange(seen[0], 0f, 0.2f);
        Assert.InRange(seen[^1], 0.9f, 1f);
    }
}
