using Velmora.Autoplay;
using Velmora.GameStream;
using Velmora.Platform.Audio;
using Velmora.Platform.Hosting;
using Velmora.Replays;

namespace Velmora.Mixdown;

/// <summary>What a level sounded like: the whole mix, and how it ended.</summary>
internal sealed record LevelMix(int Level, bool Won, short[] Samples, float LowestLimiterGain)
{
    public float Seconds => Samples.Length / (float)Synthesizer.SampleRate;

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
        world.Audio.MasterVolume = AudioSystem.DefaultMasterVolume;
        world.Input.Source = new AutoPlayer(world, skill, seed);
        var flow = world.Services.Get<GameFlow>()!;
        var mixer = new Mixer(world.Audio);
        var samples = new short[(MaxFrames + FramesAfterResult) * SamplesPerFrame];
        int frames = 0, framesLeft = -1;
        while (frames < MaxFrames + FramesAfterResult && framesLeft != 0)
        {
            world.Step(1f / FrameRate);
            mixer.TakeCues();
            mixer.Render(samples.AsSpan(frames++ * SamplesPerFrame, SamplesPerFrame));
            if (framesLeft > 0) framesLeft--;
            else if (framesLeft < 0 && flow.ActiveState?.StateName is GameStates.Win or GameStates.Lose) framesLeft = FramesAfterResult;
        }
        return new LevelMix(level, flow.ActiveState?.StateName == GameStates.Win, samples[..(frames * SamplesPerFrame)], mixer.LowestLimiterGain);
    }
}
