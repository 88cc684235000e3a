/*
 * Checks rendered sound by measuring it, as there is no reference recording: peaks for loudness,
 * zero crossings for pitch, and silence where nothing should sound. Recipes describe a sound or a
 * loop, the synthesizer turns them into samples, and the tests work out from the recipe's numbers
 * what those samples must show. The rest covers the parts around this: the envelope, note names
 * and patterns, the refusal of bad recipes, and the wave file's bytes.
 */
using System.Buffers.Binary;
using Velmora.Mixdown;
using Velmora.Platform.Audio;

namespace Velmora.Tests.Platform.Audio;

public sealed class SynthesizerTests
{
    private const int Rate = Synthesizer.SampleRate;

    [Fact]
    public void A_tone_lasts_its_duration_peaks_at_its_volume_starts_and_ends_silent_and_renders_the_same_twice()
    {
        var recipe = new SoundRecipe(Waveform.Sine, 440f, 440f, duration: 0.5f, attack: 0.01f, release: 0.1f, volume: 0.5f);

        var samples = Synthesizer.Render(recipe);

        Assert.Equal(Rate / 2, samples.Length);
        Assert.Equal(samples, Synthesizer.Render(recipe));
        Assert.Equal(0, samples[0]);
        // Peak is a fraction of full scale, so a volume of 0.5 must come close to 0.5 and not pass
        // it.
        Assert.InRange(SoundMeasures.Peak(samples), 0.49f, 0.5f);
        Assert.InRange(SoundMeasures.Peak(samples.AsSpan(samples.Length - 10)), 0f, 0.002f);
        // A quarter of a second at 440 Hz is 110 waves with two crossings each, so 220, give or
        // take the ones at the edges. The window opens at 10 ms, where the attack ends.
        Assert.InRange(ZeroCrossings(samples.AsSpan(Rate / 100, Rate / 4)), 2 * 110 - 2, 2 * 110 + 2);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sawtooth)]
    [InlineData(Waveform.Noise)]
    public void Every_waveform_at_the_extremes_stays_within_full_scale_and_is_heard(Waveform waveform)
    {
        // The glide runs from the highest allowed frequency to the lowest at full volume with
        // noise mixed in, where an overflow or a NaN would be likeliest to show.
        var recipe = new SoundRecipe(waveform, SoundRecipe.HighestFrequency, SoundRecipe.LowestFrequency, duration: 0.3f,
            noiseMix: 0.5f, volume: 1f, frequencySteps: [1f]);

        var samples = Synthesizer.Render(recipe);

        Assert.InRange(SoundMeasures.Peak(samples), 0.3f, 1f);
        // The integer samples of a NaN would sit at one value; a heard sound moves.
        Assert.True(samples.Distinct().Count() > 50);
    }

    [Fact]
    public void A_glide_and_steps_move_the_pitch_where_they_say()
    {
        var glide = Synthesizer.Render(new SoundRecipe(Waveform.Sine, 200f, 800f, duration: 1f));
        var steps = Synthesizer.Render(new SoundRecipe(Waveform.Square, 300f, 300f, duration: 1f, frequencySteps: [1f, 2f]));

        // Crossings per tenth of a second: twice the frequency there, over ten.
        Assert.InRange(ZeroCrossings(glide.AsSpan(0, Rate / 10)), 40, 46);
        // The ranges centre on a glide by equal ratios, 200 * 4^t Hz: about 214 Hz on average in
        // the first tenth and 746 Hz in the last, so 43 and 149 crossings. By equal amounts it
        // would average 230 and 770 Hz and sit at the upper edges, 46 and 154.
        Assert.InRange(ZeroCrossings(glide.AsSpan(glide.Length - Rate / 10)), 145, 154);
        Assert.InRange(ZeroCrossings(steps.AsSpan(Rate / 10, Rate / 10)), 58, 62);
        // Two steps share the second equally. The window from 0.1 s lies in the first at 300 Hz,
        // 60 crossings; the one from 0.6 s lies in the second at 600 Hz, 120.
        Assert.InRange(ZeroCrossings(steps.AsSpan(Rate * 6 / 10, Rate / 10)), 118, 122);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.7f, 0.5f)]
    [InlineData(0.9f, 0.25f)]
    [InlineData(1f, 0f)]
    public void The_envelope_rises_decays_holds_and_releases(float time, float level)
    {
        // Up to 1 by 0.1 s, down to 0.5 by 0.3 s, held until 0.8 s, then to 0 at 1 s. Halfway
        // through the decay, at 0.2 s, that is 0.75; halfway through the release, at 0.9 s, 0.25.
        var recipe = new SoundRecipe(Waveform.Sine, 440f, 440f, duration: 1f, attack: 0.1f, decay: 0.2f, sustainLevel: 0.5f, release: 0.2f);

        Assert.Equal(level, Synthesizer.Envelope(recipe, time), 3);
    }

    /// <summary>
    /// Functions rather than recipes, because the constructor throws: it has to run inside the
    /// assertion, not while the cases are being listed.
    /// </summary>
    public static TheoryData<Func<SoundRecipe>, string> BadRecipes => new()
    {
        { () => new SoundRecipe(Waveform.Sine, 10f, 440f, 0.2f), "startFrequency" },
        { () => new SoundRecipe(Waveform.Sine, 440f, float.NaN, 0.2f), "endFrequency" },
        { () => new SoundRecipe(Waveform.Sine, 440f, 440f, 0f), "duration" },
        { () => new SoundRecipe(Waveform.Sine, 440f, 440f, 0.2f, attack: 0.1f, decay: 0.1f, release: 0.1f), "do not fit" },
        { () => new SoundRecipe(Waveform.Sine, 440f, 440f, 0.2f, volume: 1.5f), "volume" },
        { () => new SoundRecipe(Waveform.Sine, 15000f, 15000f, 0.2f, frequencySteps: [2f]), "frequencySteps" },
        { () => new SoundRecipe((Waveform)9, 440f, 440f, 0.2f), "waveform" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_recipe_that_cannot_be_made_is_refused_with_what_is_wrong(Func<SoundRecipe> make, string named)
    {
        // ThrowsAny also takes derived exceptions such as ArgumentOutOfRangeException, where
        // Throws wants the exact type.
        var error = Assert.ThrowsAny<ArgumentException>(make);
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void A_music_loop_lasts_its_steps_repeats_short_voices_and_wraps_a_ringing_last_note_to_its_start()
    {
        var pluck = new SoundRecipe(Waveform.Triangle, 440f, 440f, duration: 0.4f, release: 0.3f);
        // At 120 beats a minute and two steps a beat a step is 0.25 s, so four steps make one
        // second. The two-step voice is played twice to fill them.
        var music = new MusicRecipe(120f, 2, [
            new MusicVoice(pluck, Notes.ParsePattern(". . . A4")),
            new MusicVoice(pluck, Notes.ParsePattern(". ."), volume: 0.5f),
        ]);

        var samples = Synthesizer.Render(music);

        Assert.Equal(1f, music.Duration, 5);
        Assert.Equal(Rate, samples.Length);
        // The note starts at 0.75 s and rings 0.4 s: its last 0.15 s sound at the start of the loop.
        Assert.True(SoundMeasures.Peak(samples.AsSpan(0, Rate / 10)) > 0.05f);
        // From 0.2 s to 0.7 s lies between the wrapped tail, over at 0.15 s, and the note's start
        // at 0.75 s, so it must be wholly silent.
        Assert.Equal(0f, SoundMeasures.Peak(samples.AsSpan(Rate / 5, Rate / 2)));
        Assert.True(SoundMeasures.Peak(samples.AsSpan(Rate * 8 / 10, Rate / 10)) > 0.5f);
        Assert.Equal(samples, Synthesizer.Render(music));
        // Two steps do not go into three a whole number of times, so these voices cannot share a
        // loop.
        Assert.Throws<ArgumentException>(() => new MusicRecipe(120f, 2, [
            new MusicVoice(pluck, Notes.ParsePattern("A4 . .")), new MusicVoice(pluck, Notes.ParsePattern("A4 ."))]));
    }

    [Fact]
    public void A_loop_in_another_key_moves_its_tuned_voices_keeps_its_drums_and_takes_no_step_for_a_bar_line()
    {
        var pluck = new SoundRecipe(Waveform.Triangle, 440f, 440f, duration: 0.2f);
        var music = new MusicRecipe(120f, 2, [
            new MusicVoice(pluck, Notes.ParsePattern("A4 . | E4 .")),
            new MusicVoice(pluck, Notes.ParsePattern("C6 C6 | C6 C6"), transposes: false),
        ]);

        var up = music.Transposed(3);

        Assert.Equal(4, music.StepCount);
        // Three semitones up take A4 to C5 and E4 to G4. A rest is a frequency of 0 and stays one.
        float[] moved = [Notes.Frequency("C5"), 0f, Notes.Frequency("G4"), 0f];
        for (int i = 0; i < moved.Length; i++) Assert.Equal(moved[i], up.Voices[0].Notes[i], 1);
        Assert.Equal(music.Voices[1].Notes, up.Voices[1].Notes);
        // 24 semitones are two octaves, four times the frequency: B8 would go from about 7902 Hz
        // to over 31600 Hz, which is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MusicRecipe(120f, 2, [new MusicVoice(pluck, Notes.ParsePattern("B8"))]).Transposed(24));
    }

    /// <summary>
    /// Counted in equal semitones from A4 at 440 Hz. C4 is nine below, 440 * 2^(-9/12), about
    /// 261.626 Hz.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.626f)]
    [InlineData("F#3", 184.997f)]
    [InlineData("Bb2", 116.541f)]
    [InlineData("C0", 16.352f)]
    public void Note_names_give_their_frequencies(string name, float hertz) =>
        Assert.Equal(hertz, Notes.Frequency(name), 2);

    /// <summary>
    /// A name is a capital letter from A to G, perhaps # or b, and one octave digit up to 8, with
    /// nothing after it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("c4")]
    [InlineData("C#")]
    [InlineData("C9")]
    [InlineData("C-1")]
    [InlineData("A4x")]
    public void What_is_not_a_note_is_refused_by_name(string name)
    {
        var error = Assert.Throws<FormatException>(() => Notes.Frequency(name));
        Assert.Contains($"'{name}'", error.Message);
        // Within a pattern the message names the faulty note by itself.
        Assert.Contains("'H4'", Assert.Throws<FormatException>(() => Notes.ParsePattern("C4 . H4")).Message);
    }

    [Fact]
    public void A_wave_file_holds_the_samples_after_a_mono_16_bit_header()
    {
        // The two extremes and a negative value would show a lost sign or swapped bytes.
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue];

        var bytes = WaveFile.Encode(samples, 22050);

        // A header of 44 bytes, then five samples of two bytes each.
        Assert.Equal(44 + 10, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        // The size at byte 4 leaves out the 8 bytes up to and including itself. The fields below
        // are channels at 22, sample rate at 24, bits a sample at 34 and bytes of sample data at
        // 40.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)));
    }

    private static int ZeroCrossings(ReadOnlySpan<short> samples)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            // Zero counts as positive, so -5, 0, 5 is one crossing and a stretch of silence has
            // none.
            if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        }
        return crossings;
    }
}
