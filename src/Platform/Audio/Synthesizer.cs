namespace Velmora.Platform.Audio;

/// <summary>
/// Turns recipes into 16-bit mono samples at <see cref="SampleRate"/>. The same recipe always gives the
/// same samples: the noise comes from a fixed seed.
/// </summary>
public static class Synthesizer
{
    public const int SampleRate = 44100;

    public static short[] Render(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return ToPcm(Make(recipe));
    }

    /// <summary>One pass of the loop; played repeatedly it joins without a seam.</summary>
    public static short[] Render(MusicRecipe music) => ToPcm(MakeLoop(music));

    /// <summary>One pass of the loop, from −1 to 1 where the voices add up to no more.</summary>
    public static float[] MakeLoop(MusicRecipe music)
    {
        ArgumentNullException.ThrowIfNull(music);
        var mix = new float[SampleCount(music.Duration)];
        foreach (var voice in music.Voices)
        {
            // Each pitch is made once and laid down wherever the voice plays it.
            var made = new Dictionary<float, float[]>();
            for (int step = 0; step < music.StepCount; step++)
            {
                float note = voice.Notes[step % voice.Notes.Count];
                if (note == 0f) continue;
                if (!made.TryGetValue(note, out var samples))
                {
                    samples = Make(voice.Instrument, note / voice.Instrument.StartFrequency);
                    made.Add(note, samples);
                }
                int start = (int)Math.Round(step * music.StepSeconds * SampleRate);
                for (int i = 0; i < samples.Length; i++) mix[(start + i) % mix.Length] += samples[i] * voice.Volume;
            }
        }
        return mix;
    }

    /// <summary>
    /// At least one sample, so the modulo by the mix length cannot divide by zero.
    /// </summary>
    private static int SampleCount(float seconds) => Math.Max(1, (int)Math.Round(seconds * SampleRate));

    /// <summary>The sound's samples as made, from −1 to 1.</summary>
    public static float[] Make(SoundRecipe recipe, double pitch = 1)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var tone = new ToneGenerator(recipe, pitch);
        var samples = new float[tone.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = tone.Next();
        return samples;
    }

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

    /// <summary>Samples from −1 to 1 (beyond, they are clipped) as 16-bit samples.</summary>
    internal static short[] ToPcm(ReadOnlySpan<float> mix)
    {
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}
