using Velmora.Autoplay;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game;

/// <summary>
/// Counts what one thread allocates frame by frame, so it runs alone: frames that allocate hold an allocation
/// context, and a collection another test's thread sets off counts the context's unused rest as allocated here
/// (see <see cref="ThreadAllocations"/>), several kilobytes more now and then.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "AllocationCounting";
}

[Collection(AllocationCounting.Name)]
public sealed class PlayAllocationTests
{
    private const float FrameSeconds = 1f / 60f;

    // A started routine is its handle (72 B) and its body. The largest body play starts, the pick-up's flight,
    // is 88 B; a debug build keeps every local of a routine in its body, which makes it 160 B.
#if DEBUG
    private const long RoutineBytes = 72 + 160;
#else
    private const long RoutineBytes = 72 + 88;
#endif

    // A knocked-off pizza starts its pick-up lock and its idle hop again; its collider joins the physics
    // library again in a shape kept from before, fitted to where it now is.
    private const long KnockOffBytes = 2 * RoutineBytes;

    // Replacing the level allocates the new level's objects and the physics library's bodies for them, some
    // 58 KB for the first level again in a debug build (each transform keeps its world pose, 48 B more an object);
    // the reward zones and markers of the level before are taken again, and so are the simulation's trigger
    // bookkeeping and its wrappers of the bodies that left.
    private const long LevelStartBytes = 61 * 1024;

    [Fact]
    public void A_level_start_allocates_little_beyond_the_new_objects_and_steady_play_no_more_than_the_routines_its_events_start()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 3);
        var world = session.World;
        world.Step(FrameSeconds);
        var flow = world.Services.Get<GameFlow>()!;
        var player = new CountedTouches(new AutoPlayer(world, Skill.Expert, seed: 3));
        world.Input.Source = player;
        var signals = GameSignals.Of(world);
        int pickUps = 0, coins = 0, knockOffs = 0;
        signals.PizzaPickedUp += (_, _) => pickUps++;
        signals.CoinCollected += _ => coins++;
        signals.PizzaKnockedOff += _ => knockOffs++;

        // The first lap, start to finish, compiles and fills what play needs; the second one is measured.
        PlayUntilTheFinish(world, flow);
        long levelStartBefore = GC.GetAllocatedBytesForCurrentThread();
        world.Invoke(() =>
        {
            flow.EnterState(GameStates.InMenu);
            flow.EnterState(GameStates.InGame);
        });
        world.Step(FrameSeconds);
        long levelStart = GC.GetAllocatedBytesForCurrentThread() - levelStartBefore;
        Assert.True(levelStart < LevelStartBytes, $"the level start allocated {levelStart} B");

        int frames = 0, eventFrames = 0;
        var overBudget = new List<string>();
        while (flow.ActiveState!.StateName == GameStates.InGame && frames < 5000)
        {
            var (pickUpsBefore, coinsBefore, knockOffsBefore) = (pickUps, coins, knockOffs);
            long libraryBefore = world.PhysicsLibraryAllocatedBytes, playerBefore = player.AllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(FrameSeconds);
            frames++;
            // The physics library's contact bookkeeping and the test's own finger are not the game's.
            long ours = GC.GetAllocatedBytesForCurrentThread() - before
                - (world.PhysicsLibraryAllocatedBytes - libraryBefore) - (player.AllocatedBytes - playerBefore);
            int frameEvents = pickUps - pickUpsBefore + coins - coinsBefore + knockOffs - knockOffsBefore;
            if (frameEvents > 0) eventFrames++;
            long allowed = RoutineBytes * (pickUps - pickUpsBefore + coins - coinsBefore) + KnockOffBytes * (knockOffs - knockOffsBefore);
            if (ours > allowed) overBudget.Add($"frame {world.FrameCount}: {ours} B for {frameEvents} events, {allowed} B allowed");
        }

        Assert.True(eventFrames >= 5 && pickUps > 0 && coins > 0, $"{eventFrames} frames with events in {frames}: {pickUps} pick-ups, {coins} coins");
        Assert.True(overBudget.Count == 0, $"{overBudget.Count} frames over: " + string.Join("; ", overBudget.Take(8)));
    }

    /// <summary>A finger whose own allocations are counted, so they can be told from the game's.</summary>
    private sealed class CountedTouches(ITouchSource finger) : ITouchSource
    {
        public long AllocatedBytes { get; private set; }

        public void ReadTouches(List<Touch> touches)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            finger.ReadTouches(touches);
            AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private static void PlayUntilTheFinish(World world, GameFlow flow)
    {
        while (flow.ActiveState!.StateName is not (GameStates.Ending or GameStates.Win or GameStates.Lose) && world.FrameCount < 5000)
        {
            world.Step(FrameSeconds);
        }
        Assert.True(world.FrameCount > 150, $"the first lap ended after {world.FrameCount} frames");
    }
}
