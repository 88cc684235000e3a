using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

// Runs the first shipped level over and over, headless, with a scripted drag and prints how fast the simulation runs,
// how much of that is the physics library, and what a running frame allocates.
int frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var requested) && requested > 0 ? requested : 30000;
const float FrameSeconds = 1f / 60f;

using var session = GameSession.Start(GameStartup.Game, dataDirectory: null);
var world = session.World;
var drag = new WeavingDrag(world);
world.Input.Source = drag;
world.Step(FrameSeconds);
PressPlay(world, drag);

long steadyFrames = 0, steadyBytes = 0;
var ourTime = TimeSpan.Zero;
var clock = Stopwatch.StartNew();
for (int frame = 0; frame < frames; frame++)
{
    if (LapIsOver())
    {
        // A new lap: reload the level and start again. Loading allocates, so these frames are not counted.
        GameFlow.Instance!.EnterState(GameStates.InMenu);
        GameFlow.Instance.EnterState(GameStates.InGame);
        world.Step(FrameSeconds);
        continue;
    }
    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    var physicsBefore = world.PhysicsLibraryTime;
    long started = Stopwatch.GetTimestamp();
    world.Step(FrameSeconds);
    ourTime += Stopwatch.GetElapsedTime(started) - (world.PhysicsLibraryTime - physicsBefore);
    if (frame > 120)
    {
        steadyFrames++;
        steadyBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }
}
clock.Stop();

double simulated = frames * FrameSeconds;
Console.WriteLine($"frames:                          {frames} ({simulated:F1} s of play)");
Console.WriteLine($"simulated seconds per second:    {simulated / clock.Elapsed.TotalSeconds:F1}");
Console.WriteLine($"physics library share of time:   {100 * world.PhysicsLibraryTime / clock.Elapsed:F1} %");
Console.WriteLine($"physics library per frame:       {world.PhysicsLibraryTime.TotalMilliseconds / frames:F4} ms");
Console.WriteLine($"our own work per frame:          {ourTime.TotalMilliseconds / frames:F4} ms");
Console.WriteLine($"  of which our physics layer:    {(world.PhysicsStepTime - world.PhysicsLibraryTime).TotalMilliseconds / frames:F4} ms");
Console.WriteLine($"bytes allocated per frame:       {(steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames):F1} (running frames after warm-up)");
SmoothMotion.Print();

// The run is the part worth measuring: a lap ends at the finish, whatever the ending would do next.
static bool LapIsOver() => GameFlow.Instance!.ActiveState?.StateName is not (GameStates.InGame or GameStates.BeforeSimpleEndingState);

static void PressPlay(World world, WeavingDrag drag)
{
    var button = world.Roots.First(root => root.Name == "UI").FindDescendant("MenuScreen/PlayButton")!;
    var rect = button.GetComponent<ScreenRect>()!.GetScreenRectangle();
    drag.Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
    world.Step(FrameSeconds);
    world.Step(FrameSeconds);
}

/// <summary>After an optional tap, a finger that weaves left and right for a second and a half, lifts for half a second, and so on.</summary>
internal sealed class WeavingDrag(World world) : ITouchSource
{
    private const int HeldFrames = 90;
    private const int LiftedFrames = 30;
    private Vector2? _tap;
    private int _tapFrame;
    private int _frame;

    public void Tap(Vector2 point)
    {
        _tap = point;
        _tapFrame = 0;
    }

    public void ReadTouches(List<Touch> touches)
    {
        if (_tap is { } tap)
        {
            touches.Add(new Touch(0, tap, _tapFrame == 0 ? TouchPhase.Began : TouchPhase.Ended));
            if (++_tapFrame == 2) _tap = null;
            return;
        }
        int inCycle = _frame++ % (HeldFrames + LiftedFrames);
        if (inCycle >= HeldFrames) return;
        var phase = inCycle == 0 ? TouchPhase.Began : inCycle == HeldFrames - 1 ? TouchPhase.Ended : TouchPhase.Moved;
        float x = world.ScreenWidth * (0.5f + 0.2f * MathF.Sin(inCycle * 0.07f));
        touches.Add(new Touch(0, new Vector2(x, world.ScreenHeight * 0.4f), phase));
    }
}
