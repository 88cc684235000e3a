using System.Diagnostics;
using System.Numerics;
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Bench;

/// <summary>What one headless run measured, per running frame unless named otherwise.</summary>
internal sealed record HeadlessFigures(
    int Scale,
    int Objects,
    long Frames,
    double FrameMilliseconds,
    double PeerMilliseconds,
    double SolidPeerMilliseconds,
    double LibraryMilliseconds,
    double PhysicsLayerMilliseconds,
    double PairTests,
    double PeerPairTests,
    double ActiveBodies,
    double PeerActiveBodies,
    double MeanBytes,
    double MeanLibraryBytes,
    long WorstFrameBytes,
    long EndingEntryBytes,
    long MedianLevelStartBytes,
    long LevelStartBytes)
{
    public double Ratio => FrameMilliseconds / PeerMilliseconds;

    public double SolidRatio => FrameMilliseconds / SolidPeerMilliseconds;

    /// <summary>The whole frame against the library's own step inside it: the floor.</summary>
    public double LibraryRatio => FrameMilliseconds / LibraryMilliseconds;

    /// <summary>Our physics layer's time around the library against the library's own, in the same steps.</summary>
    public double PhysicsLayerShare => PhysicsLayerMilliseconds / LibraryMilliseconds;

    /// <summary>Our physics layer's time around the library per frame, per live collider.</summary>
    public double PhysicsLayerNanosecondsPerObject => PhysicsLayerMilliseconds * 1e6 / Objects;
}

/// <summary>
/// Plays a level over and over, headless, with a scripted weaving drag, beside a <see cref="BarePhysicsPeer"/>
/// stepping the same bodies. A lap ends where the run does (the finish, or a lost run); the level then loads again.
/// </summary>
internal static class HeadlessRun
{
    public const float FrameSeconds = 1f / 60f;

    // The first frames of a run compile and fill caches; they are played but not counted.
    private const int WarmUpFrames = 120;

    public static HeadlessFigures Measure(string contentDirectory, int scale, int frames)
    {
        using var play = ScriptedPlay.Start(contentDirectory);
        using var peer = new BarePhysicsPeer(withTriggers: true);
        using var solidPeer = new BarePhysicsPeer(withTriggers: false);
        var world = play.World;
        int objects = world.Components.Count(component => component is Collider { IsActiveAndEnabled: true });

        long counted = 0, countedPairTests = 0, countedPeerPairTests = 0, countedSteps = 0, activeBodies = 0, countedBytes = 0, countedLibraryBytes = 0, worstBytes = 0, endingEntryBytes = 0;
        // Most laps' level start is the new level's objects alone; now and then a table of the library's or the
        // world's grows in one, so the median tells the usual start and the largest the odd one.
        var levelStarts = new List<long>();
        TimeSpan frameTime = TimeSpan.Zero, peerTime = TimeSpan.Zero, solidPeerTime = TimeSpan.Zero, libraryTime = TimeSpan.Zero, layerTime = TimeSpan.Zero;
        for (int frame = 0; frame < frames + WarmUpFrames; frame++)
        {
            bool measured = frame >= WarmUpFrames;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            if (play.RestartIfLapOver())
            {
                // The level loaded again: its frame counts as a level start, not as a running frame.
                world.Step(FrameSeconds);
                long startBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                if (measured) levelStarts.Add(startBytes);
                peer.Follow(world, steps: 0);
                solidPeer.Follow(world, steps: 0);
                continue;
            }
            long stepsBefore = world.PhysicsStepCount, pairTestsBefore = world.PhysicsPairTests;
            long libraryBytesBefore = world.PhysicsLibraryAllocatedBytes;
            var (libraryBefore, stepTimeBefore) = (world.PhysicsLibraryTime, world.PhysicsStepTime);
            var (peerBefore, solidPeerBefore, peerPairTestsBefore) = (peer.StepTime, solidPeer.StepTime, peer.PairTests);
            long started = Stopwatch.GetTimestamp();
            world.Step(FrameSeconds);
            var elapsed = Stopwatch.GetElapsedTime(started);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            int steps = (int)(world.PhysicsStepCount - stepsBefore);
            peer.Follow(world, steps);
            solidPeer.Follow(world, steps);
            if (!measured) continue;
            if (world.Services.Get<GameFlow>()!.ActiveState?.StateName == GameStates.Ending)
            {
                endingEntryBytes = Math.Max(endingEntryBytes, bytes);
                continue;
            }
            counted++;
            frameTime += elapsed;
            peerTime += peer.StepTime - peerBefore;
            solidPeerTime += solidPeer.StepTime - solidPeerBefore;
            var library = world.PhysicsLibraryTime - libraryBefore;
            libraryTime += library;
            layerTime += world.PhysicsStepTime - stepTimeBefore - library;
            countedPairTests += world.PhysicsPairTests - pairTestsBefore;
            countedPeerPairTests += peer.PairTests - peerPairTestsBefore;
            countedSteps += steps;
            if (steps > 0) activeBodies += steps * BarePhysicsPeer.ActiveBodies(world);
            countedBytes += bytes;
            countedLibraryBytes += world.PhysicsLibraryAllocatedBytes - libraryBytesBefore;
            worstBytes = Math.Max(worstBytes, bytes);
        }

        levelStarts.Sort();
        double PerFrame(TimeSpan time) => time.TotalMilliseconds / counted;
        return new HeadlessFigures(
            scale,
            objects,
            counted,
            PerFrame(frameTime),
            PerFrame(peerTime),
            PerFrame(solidPeerTime),
            PerFrame(libraryTime),
            PerFrame(layerTime),
            counted == 0 ? 0 : (double)countedPairTests / counted,
            counted == 0 ? 0 : (double)countedPeerPairTests / counted,
            countedSteps == 0 ? 0 : (double)activeBodies / countedSteps,
            peer.MeanActiveBodies,
            counted == 0 ? 0 : (double)countedBytes / counted,
            counted == 0 ? 0 : (double)countedLibraryBytes / counted,
            worstBytes,
            endingEntryBytes,
            levelStarts.Count == 0 ? 0 : levelStarts[levelStarts.Count / 2],
            levelStarts.Count == 0 ? 0 : levelStarts[^1]);
    }
}

/// <summary>A game session played by a scripted drag from the press of Play on, lap after lap.</summary>
internal sealed class ScriptedPlay : IDisposable
{
    private readonly GameSession _session;

    private ScriptedPlay(GameSession session) => _session = session;

    public World World => _session.World;

    public static ScriptedPlay Start(string contentDirectory)
    {
        var session = GameSession.Start(GameStartup.Game, dataDirectory: null, contentDirectory: contentDirectory);
        var world = session.World;
        var drag = new WeavingDrag(world);
        world.Input.Source = drag;
        world.Step(HeadlessRun.FrameSeconds);
        var button = world.Roots.First(root => root.Name == "UI").FindDescendant("MenuScreen/PlayButton")!;
        var rect = button.GetComponent<ScreenRect>()!.GetScreenRectangle();
        drag.Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        world.Step(HeadlessRun.FrameSeconds);
        world.Step(HeadlessRun.FrameSeconds);
        return new ScriptedPlay(session);
    }

    /// <summary>
    /// The run is the part worth measuring: a lap ends at the finish (whatever the ending would do next) or when
    /// the run is lost; the level then loads again and the next frame starts the new lap.
    /// </summary>
    public bool RestartIfLapOver()
    {
        if (World.Services.Get<GameFlow>()!.ActiveState?.StateName is GameStates.InGame or GameStates.BeforeSimpleEndingState) return false;
        World.Invoke(Restart);
        return true;
    }

    private void Restart()
    {
        var flow = World.Services.Get<GameFlow>()!;
        flow.EnterState(GameStates.InMenu);
        flow.EnterState(GameStates.InGame);
    }

    public void Dispose() => _session.Dispose();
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
