using Velmora.Platform.Audio;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;

namespace Velmora.Mixdown;

/// <summary>A sound of the game as the mixer plays it alone at the default settings.</summary>
internal sealed record SoundMix(string Name, float[] Samples)
{
    public float Seconds => Samples.Length / (float)Synthesizer.SampleRate;

    public double PeakDecibels => SoundMeasures.Decibels(SoundMeasures.Peak(Samples));

    public double Loudness => SoundMeasures.Loudness(Samples);
}

/// <summary>The game's cues and music, found on the scene's sound object by name, each mixed alone.</summary>
internal static class SoundRender
{
    // Past a sound's end: the limiter's look-ahead, and silence enough to hear where it stops.
    private const float Tail = 0.05f;

    /// <summary>Every sound effect and music loop on the scene's sound object, by name (the music's instruments apart).</summary>
    public static (IReadOnlyDictionary<string, SoundEffect> Cues, IReadOnlyDictionary<string, MusicLoop> Music) Bank(World world)
    {
        var sound = world.Roots.Single(root => root.Name == "Sound").Transform;
        var cues = new Dictionary<string, SoundEffect>();
        var music = new Dictionary<string, MusicLoop>();
        foreach (var child in sound.Children)
        {
            if (child.GameObject.GetComponent<SoundEffect>() is { } effect) cues.Add(child.GameObject.Name, effect);
            if (child.GameObject.GetComponent<MusicLoop>() is { } loop) music.Add(child.GameObject.Name, loop);
        }
        return (cues, music);
    }

    /// <param name="contentDirectory">Null plays the content shipped beside the program.</param>
    public static IReadOnlyList<SoundMix> All(string? contentDirectory = null)
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 1, contentDirectory);
        var world = session.World;
        world.Step(1f / MixRender.FrameRate);
        var (cues, music) = Bank(world);
        var mixes = cues.Select(cue => new SoundMix(cue.Key, Cue(cue.Value.Recipe, world.Audio.MusicDuck(cue.Value.Id)))).ToList();
        mixes.AddRange(music.Select(loop => new SoundMix(loop.Key, Music(loop.Value.Recipe))));
        return mixes;
    }

    public static float[] Cue(SoundRecipe recipe, float musicDuck = 0f, float pitch = 1f)
    {
        var audio = new AudioSystem { EffectsVolume = AudioSystem.DefaultVolume, MusicVolume = AudioSystem.DefaultVolume };
        audio.Play(audio.AddSound(recipe, musicDuck), pitch);
        return Mix(audio, recipe.Duration + Tail);
    }

    /// <summary>One pass of the loop, from its fade-in.</summary>
    public static float[] Music(MusicRecipe recipe)
    {
        var audio = new AudioSystem { EffectsVolume = AudioSystem.DefaultVolume, MusicVolume = AudioSystem.DefaultVolume };
        audio.StartMusic(audio.AddMusic(recipe));
        return Mix(audio, recipe.Duration);
    }

    /// <summary>The mix of what the audio holds now, for so many seconds.</summary>
    public static float[] Mix(AudioSystem audio, float seconds)
    {
        var mixer = new Mixer(audio);
        mixer.TakeCues();
        var samples = new float[(int)(seconds * Synthesizer.SampleRate)];
        mixer.Render(samples);
        return samples;
    }
}
