using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Diagnostics;
using Velmora.Desktop.Input;
using Velmora.Desktop.Overlay;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Settings;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Desktop;

/// <summary>The window and its frame loop: step the world, draw it and the host's screens over it, until the player quits.</summary>
internal static class GameWindow
{
    /// <summary>What the log says once the first frame shows: the game then reads the devices every frame.</summary>
    public const string FirstFrameShown = "The first frame is shown";

    /// <summary>
    /// Opens the window as the settings keep it, which closes when the result is disposed; it needs no world, so it
    /// opens while the content loads. Needs a display (see <see cref="DisplayCheck"/>).
    /// </summary>
    /// <param name="game">Names the window, draws its icon and makes the art it draws with.</param>
    public static OpenWindow Open(HostOptions options, DesktopSettings settings, GameDefinition game)
    {
        // Plain work, done while the window library opens the window.
        var art = Task.Run(() => PreparedArt.Make(game.Art));
        var window = new WindowMode(settings);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = window.InitialSize;
        Raylib.InitWindow(width, height, game.App.Name);
        // Without an OpenGL 3.3 context the library leaves no window, and any later call into it would crash.
        if (!Raylib.IsWindowReady())
            throw new NoWindowException("the graphics driver offers no OpenGL 3.3 context (velmora.log has the window library's own words)");
        var glVersion = Rlgl.GetVersion();
        Log.Info($"GL renderer: {RaylibLog.Renderer ?? "not reported"}, context {glVersion}");
        if (glVersion is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
        {
            Raylib.CloseWindow();
            throw new NoWindowException($"the graphics driver offers {glVersion}, where the game draws with OpenGL 3.3");
        }
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Escape is the game's to use (pause), not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (game.Icon is { } icon) WindowIcon.Apply(icon());
        window.ApplyToOpenWindow();
        return new OpenWindow(window, settings, art);
    }

    /// <summary>No window could open on the display there is; the message says why.</summary>
    internal sealed class NoWindowException(string message) : Exception(message);

    /// <summary>The open window; closing it keeps its placement and the settings.</summary>
    internal sealed class OpenWindow(WindowMode mode, DesktopSettings settings, Task<PreparedArt> art) : IDisposable
    {
        private const int ResizeReportPolls = 50;
        private const int ResizeReportPollMilliseconds = 2;

        private bool _showsRecording;

        public WindowMode Mode => mode;

        /// <summary>
        /// For a replay: an ordinary window of the recorded screen's size, which it is drawn for. The player's own
        /// placement is kept as it was, not this one.
        /// </summary>
        public void ShowRecordedScreen(int width, int height)
        {
            _showsRecording = true;
            if (WindowMode.IsFullscreen) Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(width, height);
            // The window library fits its drawing to a new size when the window system reports it, which may come
            // after the first frame: wait a moment for the report.
            for (int poll = 0; poll < ResizeReportPolls; poll++)
            {
                Raylib.PollInputEvents();
                if (Raylib.IsWindowResized()) break;
                Thread.Sleep(ResizeReportPollMilliseconds);
            }
        }

        /// <summary>What the drawing starts from, made while the window opened; waits for it if it is not done.</summary>
        public PreparedArt Art => art.GetAwaiter().GetResult();

        public void Dispose()
        {
            if (!_showsRecording) mode.KeepPlacement();
            settings.Save();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Runs the world in the open window; returns the process exit code.</summary>
    /// <param name="replay">Plays a recorded run instead of the mouse and keys, at its recorded frame times, on the recorded screen size.</param>
    /// <param name="controls">What the pause screen may do to the game (see <see cref="GameDefinition.Controls"/>).</param>
    /// <param name="openFile">What the game does with a file dropped on the window (a shared level, say); run with the world acting.</param>
    /// <param name="recordInput">Puts a recorder between the mouse and keys and the game: it is handed their source and gives the one the world reads.</param>
    /// <param name="reviews">What the game's result screens offer to watch back and share; none when null.</param>
    /// <param name="watchOnly">A recording to watch back instead of playing: the window closes when the player leaves it.</param>
    public static int Run(World world, RunControls controls, HostOptions options, DesktopSettings settings, OpenWindow openWindow, ITouchSource? replay = null,
        Func<float?>? replayFrameSeconds = null, Action<string>? openFile = null, Func<ITouchSource, ITouchSource>? recordInput = null, RunReviews? reviews = null,
        IRunPlayback? watchOnly = null)
    {
        var window = openWindow.Mode;
        try
        {
            settings.Bind(world.Audio);
            var map = settings.LoadControls();
            var prompts = new InputPrompts { Map = map };
            prompts.Use(InputDevice.Mouse);
            world.Input.Prompts = prompts;
            var actions = new HostActions(new KeyboardActions(map), new GamepadReader(new RaylibGamepads(), map), prompts);
            using var mouse = new LeftButton(X11ButtonPresses.Open(DisplayCheck.Connection));
            var touches = new RaylibTouchSource(actions, mouse);
            world.Input.Source = replay ?? recordInput?.Invoke(touches) ?? touches;
            using var renderer = new Renderer(openWindow.Art);
            var hostText = renderer.Text;
            var pause = new GamePause(world, controls);
            using var screens = new PauseScreens(world, controls, pause, new WindowSettings(settings, window), world.Ui.ReferenceSize, prompts, WindowKeys);
            using var watch = reviews is null && watchOnly is null ? null : new WatchScreens(world, reviews ?? NothingOffered, world.Ui.ReferenceSize);
            if (watchOnly is not null) watch!.Watch(watchOnly);
            var parts = new FrameParts(pause, screens, watch, watchOnly is not null, touches, actions, mouse, window, new StatsOverlay(hostText), openFile);
            return RunFrames(world, options, renderer, parts, replayFrameSeconds);
        }
        finally
        {
            world.Input.Source = null;
        }
    }

    private static readonly RunReviews NothingOffered = new(_ => false, (_, _) => null, _ => null);

    /// <summary>The window's own keys, which bind to nothing else, shown under the controls on the pause screen: the keys of their texts (the README has the same table).</summary>
    internal static readonly (string Keys, string Action)[] WindowKeys =
    [
        ("controls.fullscreen.keys", "controls.fullscreen"),
        ("controls.statistics.keys", "controls.statistics"),
    ];

    /// <param name="WatchOnly">The window only shows a recording: leaving it closes the window.</param>
    private sealed record FrameParts(GamePause Pause, PauseScreens Screens, WatchScreens? Watch, bool WatchOnly, RaylibTouchSource Touches, HostActions Actions,
        LeftButton Mouse, WindowMode Window, StatsOverlay Stats, Action<string>? OpenFile);

    private static int RunFrames(World world, HostOptions options, Renderer renderer, FrameParts parts, Func<float?>? replayFrameSeconds)
    {
        var enter = options.CaptureOnEnter ? LineSignal.ListenToStandardInput() : null;
        // The sound device opens, and the sounds are made, on a worker once the first frame shows, so that the start
        // does not share the machine with them; the cues queued until then play once they are ready.
        AudioPlayer? audio = null;
        try
        {
            bool wasAttended = IsAttended();
            for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                bool attended = IsAttended();
                if (wasAttended && !attended) parts.Pause.PauseRun(Raylib.IsWindowMinimized() ? "the window was minimised" : "the window lost focus");
                wasAttended = attended;
                parts.Window.NotePlacement();
                // A replay keeps the screen its touches were made on.
                if (replayFrameSeconds is null)
                {
                    world.ScreenWidth = Raylib.GetScreenWidth();
                    world.ScreenHeight = Raylib.GetScreenHeight();
                }
                parts.Actions.Poll();
                parts.Mouse.Poll();
                if (parts.Actions.Pad.WasUnplugged) parts.Pause.PauseRun("the gamepad went away");
                if (parts.Screens.KeyWanted is not null || parts.Screens.ButtonWanted is not null) HandOverBinding(parts);
                HandleWindowKeys(world, parts);
                if (parts.OpenFile is { } openFile && Raylib.IsFileDropped())
                {
                    foreach (var path in DroppedFiles()) world.Invoke(() => openFile(path));
                }
                parts.Touches.ReadFrame();
                // The window's screens take the frame's input first; what they take, the game does not see. While a
                // run is watched back, its screens take it all.
                bool watching = parts.Watch?.Playback is not null;
                bool taken = watching
                    ? parts.Watch!.Step(Raylib.GetFrameTime(), parts.Touches.Frame, parts.Actions.Current)
                    : parts.Screens.Step(Raylib.GetFrameTime(), parts.Touches.Frame, parts.Actions.Current)
                      || (!parts.Screens.IsOpen && parts.Watch?.Step(Raylib.GetFrameTime(), parts.Touches.Frame, parts.Actions.Current) == true);
                if (taken)
                {
                    parts.Touches.Withhold();
                    parts.Actions.TakeAll();
                }
                if (parts.Screens.QuitRequested || (parts.WatchOnly && parts.Watch!.Playback is null)) return ExitCodes.Success;
                var playback = parts.Watch?.Playback;

                if (frame == options.FaultAfterFrames) throw new InvalidOperationException($"--fault-after {frame} asked for a fault in this frame.");
                float frameSeconds = replayFrameSeconds?.Invoke() ?? options.FixedStep ?? Raylib.GetFrameTime();
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                var shown = playback?.World ?? world;
                var physicsBefore = shown.PhysicsStepTime;
                if (playback is null) parts.Pause.Step(frameSeconds);
                else parts.Watch!.Advance(frameSeconds);
                audio?.Update();

                Raylib.BeginDrawing();
                renderer.Draw(shown);
                parts.Stats.Record(Raylib.GetFrameTime(), (float)(shown.PhysicsStepTime - physicsBefore).TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                renderer.DrawScreens(parts.Screens.Screens);
                if (parts.Watch is { } watchScreens) renderer.DrawScreens(watchScreens.Screens);
                parts.Stats.Draw(world, Raylib.GetFrameTime());
                // The capture reads the frame before it is presented: afterwards the back buffer is undefined.
                bool captureNow = frame == options.CaptureAfterFrames || enter is { Received: true };
                string? capturePath = captureNow ? options.CapturePath : null;
                bool saved = capturePath is not null && Capture(capturePath);
                Raylib.EndDrawing();

                if (capturePath is not null) return saved ? ExitCodes.Success : DesktopExitCodes.CaptureFailed;
                if (frame == options.FrameLimit) return ExitCodes.Success;
                if (frame == 1) Log.Info(string.Create(CultureInfo.InvariantCulture, $"{FirstFrameShown}, {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.00} s after the start."));
                audio ??= new AudioPlayer(world.Audio);
            }
            return ExitCodes.Success;
        }
        catch (Exception fault)
        {
            return FaultScreen.Show(world, fault, renderer.Text, oneFrame: options.FrameLimit is not null || options.CapturePath is not null, options.CapturePath);
        }
        finally
        {
            audio?.Dispose();
        }
    }

    /// <summary>The paths of the files dropped on the window since the last frame.</summary>
    private static unsafe string[] DroppedFiles()
    {
        var dropped = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[dropped.Count];
            for (int i = 0; i < paths.Length; i++) paths[i] = new string((sbyte*)dropped.Paths[i]);
            return paths;
        }
        finally
        {
            Raylib.UnloadDroppedFiles(dropped);
        }
    }

    /// <summary>The player can see the window and it takes the keys.</summary>
    private static bool IsAttended() => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

    private static void HandleWindowKeys(World world, FrameParts parts)
    {
        if (parts.Actions.Current.WasPressed(InputActions.Mute)) world.Audio.Muted = !world.Audio.Muted;
        if (parts.Actions.Keys.FullscreenPressed) parts.Screens.ToggleFullscreen();
        if (parts.Actions.Keys.StatisticsPressed) parts.Stats.IsShown = !parts.Stats.IsShown;
    }

    /// <summary>
    /// The controls page waits for a control's new key or pad button: the first of that kind pressed is bound, and acts
    /// no further; Esc, or a press of the other kind, keeps the old one.
    /// </summary>
    private static void HandOverBinding(FrameParts parts)
    {
        var key = parts.Actions.Keys.FirstPressed;
        var button = parts.Actions.Pad.Pressed;
        if (key == KeyboardKey.Null && button == GamepadButtons.None) return;
        var screens = parts.Screens;
        if (screens.KeyWanted is not null && key != KeyboardKey.Escape && KeyboardActions.IsBindable(key)) screens.BindKey((int)key);
        else if (screens.ButtonWanted is not null && button != GamepadButtons.None) screens.BindButton((GamepadButtons)((int)button & -(int)button));
        else screens.StopListening();
        parts.Actions.TakeAll();
    }

    /// <summary>Saves the frame being drawn as a PNG; call it before the frame is presented.</summary>
    internal static bool Capture(string path)
    {
        // Pending 2D batches (text) reach the screen only when flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        if (!saved) Console.Error.WriteLine($"Velmora could not save the capture to '{path}'.");
        return saved;
    }
}
