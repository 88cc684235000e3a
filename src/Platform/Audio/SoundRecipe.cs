namespace Velmora.Platform.Audio;

/// <summary>
/// How to make one short sound: an oscillator gliding from <see cref="StartFrequency"/> to
/// <see cref="EndFrequency"/> (or stepping through <see cref="FrequencySteps"/>), mixed with white noise,
/// shaped by an attack–decay–sustain–release envelope over <see cref="Duration"/> seconds.
/// </summary>
public sealed class SoundRecipe
{
    public const float LowestFrequency = 20f;
    public const float HighestFrequency = 20000f;
    public const float LongestDuration = 30f;

    /// <exception cref="ArgumentException">A value is out of its range, or the envelope's parts do not fit in the duration.</exception>
    public SoundRecipe(Waveform waveform, float startFrequency, float endFrequency, float duration,
        float attack = 0.005f, float decay = 0f, float sustainLevel = 1f, float release = 0.05f,
        float noiseMix = 0f, float volume = 1f, IReadOnlyList<float>? frequencySteps = null,
        float noiseCutoff = HighestFrequency, float? noiseDuration = null)
    {
        if (!Enum.IsDefined(waveform)) throw new ArgumentOutOfRangeException(nameof(waveform), waveform, "not a waveform");
        RequireWithin(startFrequency, LowestFrequency, HighestFrequency, nameof(startFrequency));
        RequireWithin(endFrequency, LowestFrequency, HighestFrequency, nameof(endFrequency));
        RequireWithin(duration, 0.001f, LongestDuration, nameof(duration));
        RequireWithin(attack, 0f, duration, nameof(attack));
        RequireWithin(decay, 0f, duration, nameof(decay));
        RequireWithin(release, 0f, duration, nameof(release));
        RequireWithin(sustainLevel, 0f, 1f, nameof(sustainLevel));
        RequireWithin(noiseMix, 0f, 1f, nameof(noiseMix));
        RequireWithin(volume, 0f, 1f, nameof(volume));
        RequireWithin(noiseCutoff, LowestFrequency, HighestFrequency, nameof(noiseCutoff));
        float noiseLasts = noiseDuration ?? duration;
        RequireWithin(noiseLasts, 0.001f, duration, nameof(noiseDuration));
        if (attack + decay + release > duration)
            throw new ArgumentException($"attack, decay and release ({attack + decay + release} s) do not fit in the duration ({duration} s)");
        var steps = frequencySteps?.ToArray() ?? [];
        foreach (float step in steps)
        {
            RequireWithin(step, 0.05f, 20f, nameof(frequencySteps));
            RequireWithin(startFrequency * step, LowestFrequency, HighestFrequency, nameof(frequencySteps));
            RequireWithin(endFrequency * step, LowestFrequency, HighestFrequency, nameof(frequencySteps));
        }

        Waveform = waveform;
        StartFrequency = startFrequency;
        EndFrequency = endFrequency;
        Duration = duration;
        Attack = attack;
        Decay = decay;
        SustainLevel = sustainLevel;
        Release = release;
        NoiseMix = noiseMix;
        NoiseCutoff = noiseCutoff;
        NoiseDuration = noiseLasts;
        Volume = volume;
        FrequencySteps = steps;
    }

    public Waveform Waveform { get; }

    /// <summary>Hertz at the start; the pitch glides evenly in musical terms (exponentially) to <see cref="EndFrequency"/>.</summary>
    public float StartFrequency { get; }

    public float EndFrequency { get; }

    public float Duration { get; }

    public float Attack { get; }

    public float Decay { get; }

    /// <summary>The level, 0 to 1, held between the decay and the release.</summary>
    public float SustainLevel { get; }

    public float Release { get; }

    /// <summary>How much of the signal is white noise, 0 to 1.</summary>
    public float NoiseMix { get; }

    /// <summary>Hertz above which the noise is softened (a gentle low-pass); <see cref="HighestFrequency"/> leaves it white.</summary>
    public float NoiseCutoff { get; }

    /// <summary>Seconds over which the noise fades out, for a burst at the start; the whole duration keeps it throughout.</summary>
    public float NoiseDuration { get; }

    /// <summary>Peak level, 0 to 1.</summary>
    public float Volume { get; }

    /// <summary>
    /// Multipliers of the frequency, one after another over equal parts of the duration (an arpeggio);
    /// empty for none.
    /// </summary>
    public IReadOnlyList<float> FrequencySteps { get; }

    /// <summary>The same sound with its frequencies multiplied: the instrument of a music voice playing a note.</summary>
    public SoundRecipe Transposed(float factor) =>
        new(Waveform, StartFrequency * factor, EndFrequency * factor, Duration, Attack, Decay, SustainLevel, Release, NoiseMix, Volume, FrequencySteps, NoiseCutoff, NoiseDuration);

    private static void RequireWithin(float value, float minimum, float maximum, string name)
    {
        if (!(value >= minimum && value <= maximum))
            throw new ArgumentOutOfRangeException(name, value, $"must be from {minimum} to {maximum}");
    }
}
