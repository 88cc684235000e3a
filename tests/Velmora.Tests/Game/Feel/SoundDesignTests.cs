/*
 * Measures the shipped sounds as rendered audio and holds them to limits on loudness, spectrum,
 * pitch movement and length. ShippedSounds starts one game session, takes the cue and music
 * recipes from its world and hands out mixes; as a class fixture it is shared by the tests of
 * SoundDesignTests, so a cue already rendered at one pitch is reused. The tests compare numbers
 * from SoundMeasures or from the helpers at the end of the class. The busy-moment test feeds the
 * same recipes to an audio system and mixer of its own, and the last two tests run their own
 * sessions or level render.
 */
using Velmora.Autoplay;
using Velmora.Feel;
using Velmora.Mixdown;
using Velmora.Platform.Audio;
using Velmora.Platform.Hosting;
using Velmora.Replays;

namespace Velmora.Tests.Game.Feel;

/// <summary>The shipped cues and music, each mixed alone at the default settings, made once for the tests that measure them.</summary>
public sealed class ShippedSounds : IDisposable
{
    /// <summary>
    /// No data directory and a fixed seed, so the recipes come from the same starting point on each
    /// run.
    /// </summary>
    private readonly GameSession _session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 1);
    /// <summary>
    /// Keyed by cue and pitch together, because the pick-up is measured at many pitches and each is
    /// a different render.
    /// </summary>
    private readonly Dictionary<(string, float), float[]> _mixes = new();

    public ShippedSounds()
    {
        // The bank is read after one frame has run, so what the world registers during that frame
        // is part of it.
        _session.World.Step(1f / 60f);
        (Cues, Music) = SoundRender.Bank(_session.World);
    }

    public IReadOnlyDictionary<string, SoundEffect> Cues { get; }

    public IReadOnlyDictionary<string, MusicLoop> Music { get; }

    public MusicRecipe Song => Music["Music"].Recipe;

    public float[] Mix(string cue, float pitch = 1f)
    {
        // The lock covers the render as well as the lookup, so two callers asking for one mix
        // cannot both render it and then collide in Add. The returned array is the cached one: a
        // caller that wrote to it would change what later tests measure.
        lock (_mixes)
        {
            if (!_mixes.TryGetValue((cue, pitch), out var samples))
            {
                var effect = Cues[cue];
                samples = SoundRender.Cue(effect.Recipe, Duck(cue), pitch);
                _mixes.Add((cue, pitch), samples);
            }
            return samples;
        }
    }

    public float Duck(string cue) => _session.World.Audio.MusicDuck(Cues[cue].Id);

    public double Loudness(string cue) => SoundMeasures.Loudness(Mix(cue));

    public void Dispose() => _session.Dispose();
}

public sealed class SoundDesignTests(ShippedSounds sounds) : IClassFixture<ShippedSounds>
{
    private const int Rate = Synthesizer.SampleRate;

    [Fact]
    public void Every_square_and_saw_keeps_its_energy_on_its_harmonics_at_the_highest_note_it_plays()
    {
        // A cue is judged at its recipe's start frequency, a music voice at the highest note in
        // its list, since high notes are where harmonics come closest to the sample rate's limit
        // and aliasing shows first.
        var played = sounds.Cues.Select(cue => (Name: cue.Key, Recipe: cue.Value.Recipe, Note: cue.Value.Recipe.StartFrequency))
            .Concat(sounds.Song.Voices.Select(voice => (Name: "music", Recipe: voice.Instrument, Note: voice.Notes.Max())))
            .Where(sound => sound.Recipe.Waveform is Waveform.Square or Waveform.Sawtooth)
            .ToList();
        // Without a square wave in the list the loop below could pass having checked little or
        // nothing.
        Assert.Contains(played, sound => sound.Recipe.Waveform == Waveform.Square);

        foreach (var (name, recipe, note) in played)
        {
            // Only an upward glide raises the top frequency; the floor of 1 keeps a falling sound
            // at its starting note. A recipe from 400 to 800 Hz with a largest step of 1.5 is
            // tested at 400 * 2 * 1.5 = 1200 Hz. An empty step list counts as a factor of 1.
            float glide = Math.Max(1f, recipe.EndFrequency / recipe.StartFrequency);
            float highest = note * glide * recipe.FrequencySteps.DefaultIfEmpty(1f).Max();
            // Start and end are the same frequency, because a gliding tone would smear energy
            // between the harmonics and fail for the wrong reason.
            var steady = Synthesizer.Make(new SoundRecipe(recipe.Waveform, highest, highest, duration: 1f));

            // The first tenth of a second is skipped to keep the onset out of the measurement. The
            // 32768 samples after it must fit in the one-second tone, so duration and window have
            // to be changed together.
            double between = SoundMeasures.BetweenHarmonics(steady.AsSpan(Rate / 10, 1 << 15), highest);

            Assert.True(between <= -40, $"{name}: {recipe.Waveform} at {highest:0} Hz has {between:0.0} dB between its harmonics");
        }
    }

    [Fact]
    public void The_hit_leads_the_sounds_of_play_the_win_and_loss_stand_with_it_and_the_interface_and_music_sit_under_them()
    {
        double hit = sounds.Loudness("Hit");
        foreach (var cue in new[] { "PickUp", "Coin", "KnockOff", "PlatePress", "Throw", "ZoneReached", "TargetHit" })
            Assert.True(hit >= sounds.Loudness(cue) + 1, $"the hit ({hit:0.0} dB A) is not above the {cue} ({sounds.Loudness(cue):0.0})");
        // These two may be up to 1.5 dB quieter than the hit, but no more.
        foreach (var cue in new[] { "Win", "Lose" })
            Assert.True(sounds.Loudness(cue) >= hit - 1.5, $"the {cue} ({sounds.Loudness(cue):0.0} dB A) is lost under the hit ({hit:0.0})");
        // The quieter of the two is the reference, so a margin of 4 dB below it holds against
        // both.
        double feedback = Math.Min(sounds.Loudness("Coin"), sounds.Loudness("PickUp"));
        foreach (var cue in new[] { "Tap", "Button" })
            Assert.True(sounds.Loudness(cue) <= feedback - 4, $"the {cue} ({sounds.Loudness(cue):0.0} dB A) is not well under the coin and pick-up ({feedback:0.0})");
        double music = SoundMeasures.Loudness(SoundRender.Music(sounds.Song));
        Assert.True(music <= feedback - 4, $"the music ({music:0.0} dB A) is not under the cues ({feedback:0.0})");
    }

    [Fact]
    public void The_hit_is_a_thump_not_static_and_neither_the_plate_nor_the_button_sounds_like_its_neighbour()
    {
        var hit = sounds.Mix("Hit");

        // At most 3% of the hit's energy may lie from 5 kHz up, where hiss would show.
        Assert.InRange(SoundMeasures.EnergyShare(hit, 5000, Rate), 0, 0.03);
        Assert.InRange(SoundMeasures.SpectralLikeness(hit, sounds.Mix("PlatePress")), 0, 0.35);
        // The tap and the button are both short and high: they must move differently.
        double tap = PitchMovement(sounds.Mix("Tap")), button = PitchMovement(sounds.Mix("Button"));
        Assert.True(Math.Abs(tap - button) >= 3, $"the tap moves {tap:0.0} semitones and the button {button:0.0}");
    }

    [Fact]
    public void Each_step_of_a_pick_up_streak_is_heard_as_one_note_long_enough_to_tell_from_the_next()
    {
        // Eleven steps, 0 to 10; ScalePitch turns each into the pitch the cue is rendered at.
        for (int step = 0; step <= 10; step++)
        {
            var note = sounds.Mix("PickUp", SoundCues.ScalePitch(step));

            double glide = PitchMovement(note);
            double heard = HeardSeconds(note);

            // The sign is dropped, so a fall of more than two semitones fails just as a rise does.
            Assert.True(Math.Abs(glide) <= 2, $"step {step} glides {glide:0.0} semitones");
            Assert.True(heard >= 0.08, $"step {step} is heard for {heard * 1000:0} ms");
        }
    }

    [Fact]
    public void The_music_runs_sixteen_bars_that_change_half_way_carries_on_small_speakers_and_keeps_its_hat_in_the_mix()
    {
        var song = sounds.Song;
        // Four beats of 60 / BPM seconds each: at 120 beats a minute a bar lasts 2 s and sixteen
        // bars last 32 s.
        float bar = 4 * 60f / song.BeatsPerMinute;
        var loop = Synthesizer.MakeLoop(song);
        // Rounds down, so both halves have equal length and an odd last sample is left out.
        int half = loop.Length / 2;

        // The hundredth of a second absorbs rounding in the duration.
        Assert.True(song.Duration >= 16 * bar - 0.01f, $"{song.Duration / bar:0.0} bars");
        // A second half that merely repeated the first would correlate at 1; up to 0.8 is accepted
        // as a change.
        Assert.InRange(Correlation(loop.AsSpan(0, half), loop.AsSpan(half, half)), -1, 0.8);
        // At least 40% of the energy must lie between 200 and 5000 Hz, the range a small speaker
        // can carry.
        Assert.InRange(SoundMeasures.EnergyShare(loop, 200, 5000), 0.4, 1);
        double hat = VoiceLoudness(song, "Noise"), arp = VoiceLoudness(song, "Triangle", highest: true);
        Assert.True(hat >= arp - 12, $"the hat ({hat:0.0} dB A) is lost under the arpeggio ({arp:0.0})");
    }

    public static TheoryData<string, string[], float> BusyMoments => new()
    {
        { "a hit that knocks three pizzas off", ["Hit", "KnockOff", "KnockOff", "KnockOff"], AudioSystem.DefaultVolume },
        { "four cues at once", ["PickUp", "Coin", "Hit", "KnockOff"], AudioSystem.DefaultVolume },
        { "four cues at once, turned up", ["PickUp", "Coin", "Hit", "KnockOff"], 1f },
        { "a win over the music", ["Win"], AudioSystem.DefaultVolume },
        { "a loss over the music, turned up", ["Lose"], 1f },
    };

    [Theory]
    [MemberData(nameof(BusyMoments))]
    public void A_busy_moment_peaks_under_minus_one_dBFS_with_the_limiter_hardly_working(string moment, string[] cues, float volume)
    {
        var audio = new AudioSystem { EffectsVolume = volume, MusicVolume = volume };
        // The recipes are registered afresh, so the ids to play are those this audio system
        // returns, not the session's. The duck amounts still come from the session, to keep the
        // balance as shipped.
        var ids = sounds.Cues.ToDictionary(cue => cue.Key, cue => audio.AddSound(cue.Value.Recipe, sounds.Duck(cue.Key)));
        audio.StartMusic(audio.AddMusic(sounds.Song));
        var mixer = new Mixer(audio);
        var samples = new float[3 * Rate];
        // The mixer takes what was started before each render. The music runs alone for the first
        // 1.5 s, then the cues start together over it for the other 1.5 s, so the peak and the
        // lowest limiter gain cover both.
        mixer.TakeCues();
        mixer.Render(samples.AsSpan(0, Rate * 3 / 2));
        foreach (var cue in cues) audio.Play(ids[cue]);
        mixer.TakeCues();
        mixer.Render(samples.AsSpan(Rate * 3 / 2));

        double peak = SoundMeasures.Decibels(SoundMeasures.Peak(samples));
        double limited = SoundMeasures.Decibels(mixer.LowestLimiterGain);

        Assert.True(peak < -1, $"{moment}: peak {peak:0.00} dBFS");
        // Below full volume the limiter may take at most 0.5 dB; at full volume 3 dB is allowed.
        Assert.True(limited >= (volume < 1f ? -0.5 : -3), $"{moment}: the limiter took {limited:0.00} dB");
    }

    [Fact]
    public void Each_theme_plays_the_music_in_a_key_of_its_own()
    {
        var keys = Enumerable.Range(0, 4).Select(level =>
        {
            using var session = GameSession.Start(RunRecording.StartingAt(GameStartup.Game, 1, level), dataDirectory: null, randomSeed: 1);
            session.World.Step(1f / 60f);
            var music = session.World.Audio.CurrentMusic!.Value;
            // The first note above zero of the first transposing voice stands for the key; zero
            // entries have no pitch to compare.
            return session.World.Audio.Music[music.Index].Voices.First(voice => voice.Transposes).Notes.First(note => note > 0f);
        }).ToList();

        Assert.Equal(4, keys.Distinct().Count());
    }

    [Fact]
    public void A_level_mixed_as_played_peaks_under_minus_one_dBFS_and_fades_out_after_the_result()
    {
        var mix = MixRender.Level(1, Skill.Regular, seed: 1);
        // Brings the 16-bit samples to about -1 to 1. Only ratios of these values are used below;
        // the peak is taken from the render itself.
        var samples = Array.ConvertAll(mix.Samples, sample => sample / (float)short.MaxValue);

        Assert.True(mix.Won);
        Assert.InRange(SoundMeasures.Decibels(mix.Peak), -20, -1);
        // The result's sound and the music's fade are over well before the end of the render.
        Assert.InRange(SoundMeasures.Rms(samples.AsSpan(samples.Length - Rate / 2)), 0, 0.1 * SoundMeasures.Rms(samples.AsSpan(Rate * 2, Rate * 8)));
    }

    /// <summary>Semitones the pitch moves from the first part of the sound to its last, counted by zero crossings.</summary>
    private static double PitchMovement(float[] sound)
    {
        // Silence at both ends is cut off first, so the windows are placed by the sounding part:
        // 25% to 45% and 60% to 80% of it. They are equally long, so the ratio of their crossings
        // is the ratio of their pitches: 40 then 80 crossings give 12 semitones, 80 then 40 give
        // -12. Both windows need at least one crossing.
        int start = Array.FindIndex(sound, sample => sample != 0f);
        int length = Array.FindLastIndex(sound, sample => sample != 0f) - start;
        double early = Crossings(sound.AsSpan(start + length / 4, length / 5));
        double late = Crossings(sound.AsSpan(start + length * 6 / 10, length / 5));
        return 12 * Math.Log2(late / early);
    }

    private static int Crossings(ReadOnlySpan<float> samples)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            // Zero counts as positive, so a sample resting on zero between a negative and a
            // positive one makes one crossing, not two.
            if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        }
        return crossings;
    }

    /// <summary>How long the sound stays within 20 dB of its loudest, in 5 ms steps.</summary>
    private static double HeardSeconds(float[] sound)
    {
        const int Frame = Rate / 200;
        // A tail shorter than one frame is left out by the integer division.
        var levels = Enumerable.Range(0, sound.Length / Frame).Select(i => SoundMeasures.Rms(sound.AsSpan(i * Frame, Frame))).ToList();
        float loudest = levels.Max();
        // A tenth of the amplitude is 20 dB down. The frames that pass are counted wherever they
        // lie, so a gap in the middle is not counted: 16 such frames make 0.08 s.
        return levels.Count(level => level >= loudest / 10) * Frame / (double)Rate;
    }

    /// <summary>The A-weighted loudness of one note of the first voice on such an instrument (the highest-pitched one, if asked), at its volume in the loop.</summary>
    private static double VoiceLoudness(MusicRecipe song, string waveform, bool highest = false)
    {
        var voices = song.Voices.Where(voice => voice.Instrument.Waveform.ToString() == waveform);
        var voice = highest ? voices.MaxBy(voice => voice.Notes.Max())! : voices.First();
        float note = voice.Notes.First(note => note > 0f);
        // Make takes a pitch factor, so the wanted note is divided by the instrument's own start
        // frequency.
        var samples = Synthesizer.Make(voice.Instrument, note / voice.Instrument.StartFrequency);
        // The voice's volume is applied before measuring, because the test compares voices as they
        // are balanced in the song.
        for (int i = 0; i < samples.Length; i++) samples[i] *= voice.Volume;
        return SoundMeasures.Loudness(samples);
    }

    /// <summary>
    /// Normalised by the energy of both spans, so loudness does not matter: 1 is the same shape, 0
    /// unrelated, -1 inverted. The second span must be at least as long as the first.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return ab / Math.Sqrt(aa * bb);
    }
}
