namespace Velmora.Platform.Audio;

/// <summary>
/// One voice of a music loop: an instrument (a sound recipe, played at each note's pitch) and its notes,
/// one per step, in hertz; 0 is a rest.
/// </summary>
public sealed class MusicVoice
{
    /// <param name="transposes">Whether the voice moves when the loop changes key; drums keep their sound.</param>
    /// <exception cref="ArgumentException">No notes, a note the instrument cannot be moved to, or a volume outside 0 to 1.</exception>
    public MusicVoice(SoundRecipe instrument, IReadOnlyList<float> notes, float volume = 1f, bool transposes = true)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        ArgumentNullException.ThrowIfNull(notes);
        if (notes.Count == 0) throw new ArgumentException("a voice needs at least one step", nameof(notes));
        if (!(volume >= 0f && volume <= 1f)) throw new ArgumentOutOfRangeException(nameof(volume), volume, "must be from 0 to 1");
        foreach (float note in notes)
        {
            if (note != 0f) instrument.Transposed(note / instrument.StartFrequency);
        }
        Instrument = instrument;
        Notes = notes.ToArray();
        Volume = volume;
        Transposes = transposes;
    }

    public SoundRecipe Instrument { get; }

    public IReadOnlyList<float> Notes { get; }

    public float Volume { get; }

    public bool Transposes { get; }

    /// <summary>The voice with its notes multiplied, if it transposes.</summary>
    public MusicVoice Transposed(float factor) =>
        Transposes ? new MusicVoice(Instrument, [.. Notes.Select(note => note * factor)], Volume, Transposes) : this;
}

/// <summary>
/// A music loop made of voices stepping together at a tempo. The loop lasts as long as the longest voice;
/// a shorter one repeats, so its length must divide the loop's. Notes ringing past the end wrap round to
/// the start, so the loop joins without a seam.
/// </summary>
public sealed class MusicRecipe
{
    /// <summary>The longest a loop may last, in seconds: 16 bars at a slow tempo.</summary>
    public const float LongestDuration = 60f;

    /// <exception cref="ArgumentException">A tempo or step count out of range, no voices, or a voice that does not repeat evenly.</exception>
    public MusicRecipe(float beatsPerMinute, int stepsPerBeat, IReadOnlyList<MusicVoice> voices)
    {
        ArgumentNullException.ThrowIfNull(voices);
        if (!(beatsPerMinute >= 20f && beatsPerMinute <= 400f))
            throw new ArgumentOutOfRangeException(nameof(beatsPerMinute), beatsPerMinute, "must be from 20 to 400");
        if (stepsPerBeat is < 1 or > 16) throw new ArgumentOutOfRangeException(nameof(stepsPerBeat), stepsPerBeat, "must be from 1 to 16");
        if (voices.Count == 0) throw new ArgumentException("a loop needs at least one voice", nameof(voices));
        int steps = voices.Max(voice => voice.Notes.Count);
        if (voices.FirstOrDefault(voice => steps % voice.Notes.Count != 0) is { } uneven)
            throw new ArgumentException($"a voice of {uneven.Notes.Count} steps does not repeat evenly in a loop of {steps}", nameof(voices));
        BeatsPerMinute = beatsPerMinute;
        StepsPerBeat = stepsPerBeat;
        Voices = voices.ToArray();
        StepCount = steps;
        if (Duration > LongestDuration)
            throw new ArgumentException($"the loop lasts {Duration} s, longer than {LongestDuration} s", nameof(voices));
    }

    public float BeatsPerMinute { get; }

    public int StepsPerBeat { get; }

    public IReadOnlyList<MusicVoice> Voices { get; }

    public int StepCount { get; }

    public float StepSeconds => 60f / (BeatsPerMinute * StepsPerBeat);

    public float Duration => StepCount * StepSeconds;

    /// <summary>The same loop moved by <paramref name="semitones"/> (up if positive), its drums as they were.</summary>
    /// <exception cref="ArgumentException">A note moved out of what its instrument can play.</exception>
    public MusicRecipe Transposed(int semitones)
    {
        float factor = MathF.Pow(2f, semitones / 12f);
        return new MusicRecipe(BeatsPerMinute, StepsPerBeat, [.. Voices.Select(voice => voice.Transposed(factor))]);
    }
}
