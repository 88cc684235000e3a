/*
 * Turns a sound recipe or a music recipe into 16-bit samples. Both Render overloads work in
 * floats: Samples walks one sound sample by sample, combining oscillator phase, noise and
 * envelope, and ToPcm does the only clamping and rounding at the end. For music, each voice's
 * instrument is transposed to the note, run through Samples, and added into one buffer that is
 * treated as a ring. The noise state is local to each Samples call, so renders share nothing and
 * do not depend on the order of calls.
 */
namespace Velmora.Platform.Audio;

/// <summary>
/// Turns recipes into 16-bit mono samples at <see cref="SampleRate"/>. The same recipe always gives the
/// same samples: the noise comes from a fixed seed.
/// </summary>
public static class Synthesizer
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Must not be zero: NextNoise only shifts and XORs, so a zero state would stay zero and every
    /// draw would be -1.
    /// </summary>
    private const uint NoiseSeed = 0x9E3779B9u;

    public static short[] Render(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return ToPcm(Samples(recipe));
    }

    /// <summary>One pass of the loop; played repeatedly it joins without a seam.</summary>
    public static short[] Render(MusicRecipe music)
    {
        ArgumentNullException.ThrowIfNull(music);
        var mix = new float[SampleCount(music.Duration)];
        foreach (var voice in music.Voices)
        {
            // Each pitch is made once and laid down wherever the voice plays it.
            var made = new Dictionary<float, float[]>();
            for (int step = 0; step < music.StepCount; step++)
            {
                // A voice shorter than the loop starts again here; MusicRecipe has already checked
                // that its length divides StepCount.
                float note = voice.Notes[step % voice.Notes.Count];
                if (note == 0f) continue;
                if (!made.TryGetValue(note, out var samples))
                {
                    // The factor moves both ends of the glide and leaves the duration alone: an
                    // instrument starting at 440 Hz playing a 220 Hz note gets 0.5.
                    samples = Samples(voice.Instrument.Transposed(note / voice.Instrument.StartFrequency));
                    made.Add(note, samples);
                }
                // Computed from the step number rather than by adding rounded step lengths, so
                // rounding errors do not build up. At 120 beats a minute and 2 steps a beat, step
                // 3 starts at 0.75 s, sample 33075.
                int start = (int)Math.Round(step * music.StepSeconds * SampleRate);
                // The modulo carries a note's tail round to the start; a note longer than the
                // whole loop overlaps itself.
                for (int i = 0; i < samples.Length; i++) mix[(start + i) % mix.Length] += samples[i] * voice.Volume;
            }
        }
        return ToPcm(mix);
    }

    /// <summary>
    /// At least one sample, so the modulo by the mix length cannot divide by zero.
    /// </summary>
    private static int SampleCount(float seconds) => Math.Max(1, (int)Math.Round(seconds * SampleRate));

    private static float[] Samples(SoundRecipe recipe)
    {
        var samples = new float[SampleCount(recipe.Duration)];
        uint noiseState = NoiseSeed;
        float heldNoise = 0f;
        double phase = 0;
        // The logarithm of the frequency ratio makes equal times cover equal musical intervals:
        // from 220 to 880 Hz, half way gives 440 Hz, not 550.
        double glide = Math.Log(recipe.EndFrequency / recipe.StartFrequency);
        var steps = recipe.FrequencySteps;
        for (int i = 0; i < samples.Length; i++)
        {
            double progress = (double)i / samples.Length;
            double frequency = recipe.StartFrequency * Math.Exp(glide * progress);
            // Each multiplier holds for an equal share of the sound: with 3 of them, progress 0.5
            // gives 1.5, so index 1.
            if (steps.Count > 0) frequency *= steps[Math.Min(steps.Count - 1, (int)(progress * steps.Count))];
            double previousPhase = phase;
            // Phase is accumulated, in cycles from 0 up to 1, so a change of frequency alters the
            // speed of the wave without making it jump.
            phase = (phase + frequency / SampleRate) % 1.0;

            float tone;
            if (recipe.Waveform == Waveform.Noise)
            {
                // A new value every half period.
                if (i == 0 || (previousPhase < 0.5) != (phase < 0.5)) heldNoise = NextNoise(ref noiseState);
                tone = heldNoise;
            }
            else
            {
                tone = Oscillator(recipe.Waveform, phase);
            }
            float signal = recipe.NoiseMix > 0f
                ? tone * (1f - recipe.NoiseMix) + NextNoise(ref noiseState) * recipe.NoiseMix
                : tone;
            samples[i] = signal * Envelope(recipe, (float)i / SampleRate) * recipe.Volume;
        }
        return samples;
    }

    /// <summary>
    /// Expects a phase from 0 up to 1 and gives -1 to 1; the triangle runs from -1 at phase 0 to 1
    /// at 0.5 and back. Noise has no case because Samples handles it before calling.
    /// </summary>
    private static float Oscillator(Waveform waveform, double phase) => waveform switch
    {
        Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Sawtooth => (float)(2 * phase - 1),
        _ => throw new ArgumentOutOfRangeException(nameof(waveform), waveform, "not an oscillator"),
    };

    /// <summary>The level at <paramref name="time"/> seconds: rises, falls to the sustain level, holds, and fades to silence at the end.</summary>
    public static float Envelope(SoundRecipe recipe, float time)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (time < 0f || time >= recipe.Duration) return 0f;
        // No division by zero here or below: a time under Attack means Attack is above zero, and
        // the same holds for Decay and Release.
        if (time < recipe.Attack) return time / recipe.Attack;
        float afterAttack = time - recipe.Attack;
        // With a sustain level of 0.5 and a decay of 0.2 s, the level 0.1 s after the attack is
        // 0.75.
        float level = afterAttack < recipe.Decay
            ? 1f - (1f - recipe.SustainLevel) * afterAttack / recipe.Decay
            : recipe.SustainLevel;
        float untilEnd = recipe.Duration - time;
        return untilEnd < recipe.Release ? level * untilEnd / recipe.Release : level;
    }

    /// <summary>
    /// An xorshift step: it advances the caller's state and scales the result to -1 to 1, so the
    /// number of draws decides all later noise.
    /// </summary>
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    private static short[] ToPcm(float[] mix)
    {
        var pcm = new short[mix.Length];
        // Voices add up and can pass full scale, so the mix is clamped before the cast, which
        // would otherwise wrap; 1 becomes 32767 and -1 becomes -32767.
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}
