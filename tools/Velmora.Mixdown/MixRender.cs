using Velmora.Autoplay;
using Velmora.GameStream;
using Velmora.Platform.Audio;
using Velmora.Platform.Hosting;
using Velmora.Replays;

namespace Velmora.Mixdown;

/// <summary>What a level sounded like: the whole mix, how it ended, and what mixing it cost.</summary>
/// <param name="MixingSeconds">Time spent in the mixer (taking cues and mixing), the game's steps apart.</param>
/// <param name="Finished">Whether the run came to a result before the render's two minutes ran out.</param>
internal sealed record LevelMix(int Level, bool Finished, bool Won, short[] Samples, float LowestLimiterGain, TimeSpan MixingSeconds)
{
    public string Result => !Finished ? "unfinished" : Won ? "won" : "lost";

    public float Seconds => Samples.Length / (float)Synthesizer.SampleRate;

    /// <summary>Milliseconds of mixing a second of sound.</summary>
    public double MixingCost => MixingSeconds.TotalMilliseconds / Seconds;

    public float Peak => SoundMeasures.Peak(Samples);
}

/// <summary>
/// Plays a level headless with the autoplay, from the menu to a few seconds past its result, and mixes what the
/// game plays as it goes: the same mixer a window plays through, a frame's worth of samples after each step, at the
/// player's default settings.
/// </summary>
internal static class MixRender
{
    public const int FrameRate = 60;
    public const int SamplesPerFrame = Synthesizer.SampleRate / FrameRate;

    // Far beyond any level's run and ending; past the result the win or lose sound and the music's fade play out.
    private const int MaxFrames = FrameRate * 120;
    private const int FramesAfterResult = FrameRate * 3;

    /// <param name="level">Counted from 1.</param>
    /// <param name="contentDirectory">Null plays the content shipped beside the program.</param>
    public static LevelMix Level(int level, Skill skill, int seed, string? contentDirectory = null)
    {
        var game = RunRecording.StartingAt(GameStartup.Game, seed, level - 1);
        using var session = GameSession.Start(game, dataDirectory: null, randomSeed: seed, contentDirectory);
        var world = session.World;
        world.Audio.EffectsVolume = world.Audio.MusicVolume = AudioSystem.DefaultVolume;
        world.Input.Source = new AutoPlayer(world, skill, seed);
        var flow = world.Services.Get<GameFlow>()!;
        var mixer = new Mixer(world.Audio);
        var samples = new short[(MaxFrames + FramesAfterResult) * SamplesPerFrame];
        int frames = 0, framesLeft = -1;
        var mixing = new System.Diagnostics.Stopwatch();
        while (frames < MaxFrames + FramesAfterResult && framesLeft != 0)
        {
            world.Step(1f / FrameRate);
            // The first frame makes the bank, as a window does on a worker before it plays.
            if (frames > 0) mixing.Start();
            mixer.TakeCues();
            mixer.Render(samples.AsSpan(frames++ * SamplesPerFrame, SamplesPerFrame));
            mixing.Stop();
            if (framesLeft > 0) framesLeft--;
            else if (framesLeft < 0 && flow.ActiveState?.StateName is GameStates.Win or GameStates.Lose) framesLeft = FramesAfterResult;
        }
        return new LevelMix(level, framesLeft >= 0, flow.ActiveState?.StateName == GameStates.Win, samples[..(frames * SamplesPerFrame)], mixer.LowestLimiterGain, mixing.Elapsed);
    }
}
