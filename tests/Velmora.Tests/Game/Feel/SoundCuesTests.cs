/*
 * Checks which sounds the game queues and how loud the music plays. Each test steps a session once
 * so the scene's sounds are registered, maps sound ids to names with SoundNames, then reads the
 * world's cue queue. One test plays a full level with an autoplayer, while the others raise
 * signals or change the time scale by hand. Dequeuing consumes cues, so a test has to drain the
 * queue at the moment it wants to attribute them.
 */
using Velmora.Autoplay;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Audio;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game.Feel;

public sealed class SoundCuesTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_played_level_cues_each_pick_up_on_a_rising_scale_each_throw_and_the_win_with_the_music_on_until_then()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 3);
        var world = session.World;
        world.Step(Frame);
        var names = SoundNames(world);
        var signals = GameSignals.Of(world);
        int pickedUp = 0, thrown = 0;
        signals.PizzaPickedUp += (_, _) => pickedUp++;
        signals.PizzaThrown += _ => thrown++;
        var flow = world.Services.Get<GameFlow>()!;
        Assert.NotNull(world.Audio.CurrentMusic);
        // The first level asks for steering to be won: a good player plays it, through the touch screen.
        world.Input.Source = new AutoPlayer(world, Skill.Expert, seed: 3);

        var cues = new List<(string Name, float Pitch)>();
        bool musicStoppedBeforeTheEnd = false;
        while (flow.ActiveState!.StateName is not (GameStates.Win or GameStates.Lose) && world.FrameCount < 5000)
        {
            // Read before the step, so the step that enters Win and stops the music is not counted
            // against it.
            musicStoppedBeforeTheEnd |= world.Audio.CurrentMusic is null;
            // Cues are drained after each step, which keeps them in order and the queue short; the
            // test ends by requiring that none were dropped.
            world.Step(Frame);
            while (world.Audio.Cues.TryDequeue(out var cue)) cues.Add((names[cue.Sound], cue.Pitch));
        }

        Assert.Equal(GameStates.Win, flow.ActiveState.StateName);
        var pickUps = cues.Where(cue => cue.Name == "PickUp").Select(cue => cue.Pitch).ToList();
        Assert.Equal(pickedUp, pickUps.Count);
        Assert.Equal(thrown, cues.Count(cue => cue.Name == "Throw"));
        Assert.True(thrown > 0);
        Assert.Equal("Win", cues[^1].Name);
        Assert.False(musicStoppedBeforeTheEnd);
        Assert.Null(world.Audio.CurrentMusic);
        // Each pick-up starts a run, climbs from the one before, or holds at the top.
        for (int i = 1; i < pickUps.Count; i++)
        {
            // && binds tighter than ||, so a repeated pitch passes only above 2, at the top of the
            // scale. After 1.5, a pitch of 1 or 1.7 passes, while 1.5 or 1.2 fails.
            Assert.True(pickUps[i] == 1f || pickUps[i] > pickUps[i - 1] || pickUps[i] == pickUps[i - 1] && pickUps[i] > 2f,
                $"pick-up {i}: {pickUps[i - 1]} then {pickUps[i]}");
        }
        // Pins the start of the scale exactly; the loop above would also accept a climb by the
        // wrong steps.
        Assert.Equal([1f, SoundCues.ScalePitch(1), SoundCues.ScalePitch(2), SoundCues.ScalePitch(3)], pickUps.Take(4));
        Assert.Equal(0, world.Audio.Cues.Dropped);
    }

    [Fact]
    public void A_run_of_pick_ups_starts_again_after_a_pause_in_picking_up_or_a_knock_off()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 3);
        var world = session.World;
        world.Step(Frame);
        // In the menu nothing moves, so the only pick-ups are the ones raised here.
        var names = SoundNames(world);
        var pizza = world.FindFirstActive<Pizza>()!;
        var signals = GameSignals.Of(world);
        var pitches = new List<float>();
        // Steps the world for about the given time, raises one pick-up and records its pitch. The
        // place passed is 0 each time, so a rising pitch can only come from the run of pick-ups.
        // Cues with other names are dequeued and ignored.
        void PickUpAfter(float seconds)
        {
            for (float waited = 0f; waited < seconds; waited += Frame) world.Step(Frame);
            world.Invoke(() => signals.RaisePizzaPickedUp(pizza, 0));
            while (world.Audio.Cues.TryDequeue(out var cue))
            {
                if (names[cue.Sound] == "PickUp") pitches.Add(cue.Pitch);
            }
        }

        PickUpAfter(0.1f);
        PickUpAfter(0.1f);
        // One second still continues the run and gives step 2; the 1.5 seconds after it are long
        // enough to start again at 1.
        PickUpAfter(1f);
        PickUpAfter(1.5f);
        PickUpAfter(0.1f);
        // Only a short wait follows, so the return to pitch 1 is due to the knock-off and not to
        // the pause.
        world.Invoke(() => signals.RaisePizzaKnockedOff(pizza));
        PickUpAfter(0.1f);

        Assert.Equal([1f, SoundCues.ScalePitch(1), SoundCues.ScalePitch(2), 1f, SoundCues.ScalePitch(1), 1f], pitches);
        // Seven steps make an octave: step 2 lies four semitones up, about 1.26, step 7 doubles
        // the pitch and step 14 quadruples it.
        Assert.Equal((1f, MathF.Pow(2f, 4f / 12f), 2f, 4f), (SoundCues.ScalePitch(0), SoundCues.ScalePitch(2), SoundCues.ScalePitch(7), SoundCues.ScalePitch(14)));
    }

    [Fact]
    public void A_pressed_plate_clunks()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 3);
        var world = session.World;
        world.Step(Frame);
        var names = SoundNames(world);
        // Empties the queue of cues from the first step, so the next one dequeued belongs to the
        // plate.
        while (world.Audio.Cues.TryDequeue(out _)) { }

        world.Invoke(() => GameSignals.Of(world).RaisePressureButtonDown(world.CreateObject("plate").AddComponent<PressureButton>()));

        Assert.True(world.Audio.Cues.TryDequeue(out var cue));
        Assert.Equal("PlatePress", names[cue.Sound]);
    }

    [Fact]
    public void The_music_quietens_while_time_stands_still()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 3);
        var world = session.World;
        world.Step(Frame);

        world.TimeScale = 0f;
        // The level is updated during a step, so one is needed after each change of time scale.
        // The world still steps at scale 0.
        world.Step(Frame);
        float paused = world.Audio.MusicLevel;
        world.TimeScale = 1f;
        world.Step(Frame);

        // Quieter but still audible: the lower bound rules out muting the music.
        Assert.InRange(paused, 0.05f, 0.9f);
        Assert.Equal(1f, world.Audio.MusicLevel);
        Assert.NotNull(world.Audio.CurrentMusic);
    }

    /// <summary>The name of each effect of the scene's sound object, by its id in the world's bank.</summary>
    private static Dictionary<SoundId, string> SoundNames(World world) =>
        world.Roots.Single(root => root.Name == "Sound").Transform.Children
            .Where(child => child.GameObject.GetComponent<SoundEffect>() is not null)
            .ToDictionary(child => child.GameObject.GetComponent<SoundEffect>()!.Id, child => child.GameObject.Name);
}
