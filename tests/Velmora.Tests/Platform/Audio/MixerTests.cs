using Velmora.Mixdown;
using Velmora.Platform.Audio;

namespace Velmora.Tests.Platform.Audio;

public sealed class MixerTests
{
    private const int Rate = Synthesizer.SampleRate;
    private static readonly SoundRecipe Pluck = new(Waveform.Triangle, 440f, 440f, duration: 0.3f, attack: 0.001f, release: 0.1f, volume: 0.5f);
    private static readonly SoundRecipe Hum = new(Waveform.Sine, 220f, 220f, duration: 2f, attack: 0.001f, release: 0.001f);
    private static readonly SoundRecipe Blip = new(Waveform.Sine, 220f, 220f, duration: 1f, attack: 0.001f, release: 0.001f);

    [Fact]
    public void The_same_sound_many_times_in_a_frame_is_staggered_and_detuned_not_summed_in_phase_and_past_four_adds_nothing()
    {
        float[] Played(int times)
        {
            var audio = new AudioSystem();
            var pluck = audio.AddSound(Pluck);
            for (int i = 0; i < times; i++) audio.Play(pluck);
            return Mix(audio, 0.5f);
        }
        var once = Played(1);
        var four = Played(4);

        // In phase, four copies would peak at four times one.
        Assert.InRange(SoundMeasures.Peak(four), SoundMeasures.Peak(once), 2f * SoundMeasures.Peak(once));
        // The first copy starts alone.
        Assert.Equal(once.AsSpan(0, Rate / 50), four.AsSpan(0, Rate / 50));
        Assert.Equal(four, Played(9));
    }

    [Fact]
    public void The_limiter_holds_the_loudest_mix_under_the_ceiling_and_leaves_a_quiet_one_as_it_is()
    {
        var loud = new AudioSystem();
        var sounds = Enumerable.Range(0, 12).Select(i => loud.AddSound(new SoundRecipe(Waveform.Square, 100f + 37f * i, 100f + 37f * i, 0.3f))).ToList();
        foreach (var sound in sounds) loud.Play(sound);
        var mixer = new Mixer(loud);
        mixer.TakeCues();
        var samples = new float[Rate / 2];
        mixer.Render(samples);

        Assert.InRange(SoundMeasures.Peak(samples), 0.8f * Mixer.Ceiling, Mixer.Ceiling);
        // Turned down smoothly, not clipped flat: hardly a sample sits at the ceiling.
        Assert.True(samples.Count(sample => Math.Abs(sample) >= Mixer.Ceiling * 0.999f) < samples.Length / 100);

        var quiet = new AudioSystem();
        quiet.Play(quiet.AddSound(Pluck));
        var quietMixer = new Mixer(quiet);
        quietMixer.TakeCues();
        var quietSamples = new float[Rate / 2];
        quietMixer.Render(quietSamples);
        var made = Synthesizer.Make(Pluck);

        Assert.Equal(1f, quietMixer.LowestLimiterGain);
        // The same samples, at the effects' level, behind the limiter's look-ahead.
        int lookAhead = Array.FindIndex(quietSamples, sample => sample != 0f) - Array.FindIndex(made, sample => sample != 0f);
        for (int i = 0; i < made.Length; i += 97) Assert.Equal(made[i] * Mixer.EffectsBus, quietSamples[i + lookAhead], 5);
    }

    [Fact]
    public void Stopped_music_fades_out_then_fades_back_in_where_it_stopped_and_dips_under_a_big_cue()
    {
        var audio = new AudioSystem();
        var hum = audio.AddMusic(new MusicRecipe(60f, 1, [new MusicVoice(Hum, Notes.ParsePattern("A3 ."), volume: 0.5f)]));
        // Silent itself, so what is heard under it is the music alone.
        var bang = audio.AddSound(new SoundRecipe(Waveform.Sine, 440f, 440f, duration: 0.3f, volume: 0f), musicDuck: 0.5f);
        var mixer = new Mixer(audio);
        float Level(float seconds) => LastLevel(mixer, seconds);

        audio.StartMusic(hum);
        float fadingIn = Level(0.3f);
        float full = Level(1.5f);
        audio.Play(bang);
        Level(0.01f);
        float ducked = Level(0.2f);
        float back = Level(3f);
        audio.StopMusic();
        float fadingOut = Level(0.3f);
        float gone = Level(1.5f);

        Assert.InRange(fadingIn, 0.02f * full, 0.5f * full);
        Assert.InRange(ducked, 0.4f * full, 0.7f * full);
        Assert.Equal(full, back, 3);
        Assert.InRange(fadingOut, 0.2f * full, 0.9f * full);
        Assert.Equal(0f, gone);

        // Stopped 1.7 s in, it fades out over 1.5 s and holds at 3.2 s, in the silent second of the loop: started
        // again it goes on in silence, where from the start it would hum.
        var again = new AudioSystem();
        // A second of hum, then a second of silence.
        var halfHum = again.AddMusic(new MusicRecipe(60f, 1, [new MusicVoice(Blip, Notes.ParsePattern("A3 ."), volume: 0.5f)]));
        var againMixer = new Mixer(again);
        again.StartMusic(halfHum);
        LastLevel(againMixer, 1.7f);
        again.StopMusic();
        LastLevel(againMixer, 2f);
        again.StartMusic(halfHum);
        Assert.Equal(0f, LastLevel(againMixer, 0.5f));
        Assert.True(LastLevel(againMixer, 1f) > 0.01f);
    }

    [Fact]
    public void The_effects_and_the_music_each_follow_their_own_volume()
    {
        float[] Played(float effects, float music, bool withCue = true, bool withMusic = true)
        {
            var audio = new AudioSystem { EffectsVolume = effects, MusicVolume = music };
            if (withMusic) audio.StartMusic(audio.AddMusic(new MusicRecipe(60f, 1, [new MusicVoice(Hum, Notes.ParsePattern("A3 ."), volume: 0.5f)])));
            var pluck = audio.AddSound(Pluck);
            if (withCue) audio.Play(pluck);
            return Mix(audio, 1f);
        }
        var cueAlone = Played(1f, 1f, withMusic: false);
        var musicAlone = Played(1f, 1f, withCue: false);

        Assert.Equal(musicAlone, Played(0f, 1f));
        Assert.Equal(cueAlone, Played(1f, 0f));
        // Quiet enough that the limiter leaves both alone: each part at its own level, added.
        var mixed = Played(0.5f, 0.25f);
        for (int i = 0; i < mixed.Length; i += 101) Assert.Equal(0.5f * cueAlone[i] + 0.25f * musicAlone[i], mixed[i], 4);
    }

    [Fact]
    public void Taking_cues_and_mixing_allocate_nothing_in_steady_play()
    {
        var audio = new AudioSystem();
        var pluck = audio.AddSound(Pluck);
        audio.StartMusic(audio.AddMusic(new MusicRecipe(120f, 2, [new MusicVoice(Pluck, Notes.ParsePattern("A4 . E4 ."))])));
        var mixer = new Mixer(audio);
        var frame = new short[Rate / 60];
        long Play()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                if (i % 7 == 0) audio.Play(pluck, 1f + i % 3, 0.5f);
                mixer.TakeCues();
                mixer.Render(frame);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first round makes the bank and meets every path once; a frame that allocates does so every round.
        Play();
        var rounds = new[] { Play(), Play(), Play() };

        Assert.True(rounds.Min() == 0, $"allocated {string.Join(", ", rounds)} B in rounds of 300 frames");
    }

    /// <summary>Takes the cues, mixes so many seconds, and gives the level of the last 50 ms.</summary>
    private static float LastLevel(Mixer mixer, float seconds)
    {
        mixer.TakeCues();
        var samples = new float[(int)(seconds * Rate)];
        mixer.Render(samples);
        return SoundMeasures.Rms(samples.AsSpan(Math.Max(0, samples.Length - Rate / 20)));
    }

    private static float[] Mix(AudioSystem audio, float seconds)
    {
        var mixer = new Mixer(audio);
        mixer.TakeCues();
        var samples = new float[(int)(seconds * Rate)];
        mixer.Render(samples);
        return samples;
    }
}
