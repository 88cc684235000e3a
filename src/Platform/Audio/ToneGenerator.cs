namespace Velmora.Platform.Audio;

/// <summary>
/// Makes a recipe's samples one at a time, at a pitch: the synthesiser lays a whole sound down with it, and the
/// mixer plays each cue live with one, so a cue played an octave up keeps its length and its oscillator stays
/// band-limited at the pitch it sounds at. A struct with no allocation, so a cue costs the frame nothing.
/// </summary>
internal struct ToneGenerator
{
    private const uint NoiseSeed = 0x9E3779B9u;

    // The highest harmonic an oscillator makes, in hertz: past the ear and under half the sample rate.
    private const double HighestHarmonic = 18000;

    // 1/k for every harmonic of the lowest tone a recipe can make.
    private static readonly double[] InverseOf = [0, .. Enumerable.Range(1, (int)(HighestHarmonic / SoundRecipe.LowestFrequency) + 1).Select(k => 1.0 / k)];

    private readonly SoundRecipe _recipe;
    private readonly double _startStep;
    private readonly double _glide;
    private readonly float _noiseSmoothing;
    private int _index;
    private double _phase;
    private uint _noiseState;
    private float _heldNoise;
    private float _filteredNoise;

    /// <param name="pitch">1 as made, 2 an octave up: every frequency of the recipe times this.</param>
    public ToneGenerator(SoundRecipe recipe, double pitch)
    {
        _recipe = recipe;
        Length = Math.Max(1, (int)Math.Round(recipe.Duration * Synthesizer.SampleRate));
        _startStep = recipe.StartFrequency * pitch / Synthesizer.SampleRate;
        _glide = Math.Log(recipe.EndFrequency / recipe.StartFrequency);
        _noiseSmoothing = recipe.NoiseCutoff >= SoundRecipe.HighestFrequency
            ? 1f
            : 1f - MathF.Exp(-2f * MathF.PI * recipe.NoiseCutoff / Synthesizer.SampleRate);
        _noiseState = NoiseSeed;
    }

    /// <summary>How many samples the sound lasts.</summary>
    public int Length { get; }

    public readonly bool Finished => _index >= Length;

    /// <summary>The next sample, from −1 to 1 times the recipe's volume; silence once finished.</summary>
    public float Next()
    {
        if (_index >= Length) return 0f;
        var recipe = _recipe;
        int i = _index++;
        double progress = (double)i / Length;
        double step = _startStep * Math.Exp(_glide * progress);
        var steps = recipe.FrequencySteps;
        if (steps.Count > 0) step *= steps[Math.Min(steps.Count - 1, (int)(progress * steps.Count))];
        // Above half the sample rate a tone can only fold back down: it is held at the top instead.
        step = Math.Min(step, 0.5);
        double previousPhase = _phase;
        _phase = (_phase + step) % 1.0;

        float tone;
        if (recipe.Waveform == Waveform.Noise)
        {
            // A new value every half period.
            if (i == 0 || (previousPhase < 0.5) != (_phase < 0.5)) _heldNoise = NextNoise();
            tone = _heldNoise;
        }
        else
        {
            tone = Oscillator(recipe.Waveform, _phase, step);
        }
        float time = (float)i / Synthesizer.SampleRate;
        float signal = tone;
        if (recipe.NoiseMix > 0f)
        {
            _filteredNoise += _noiseSmoothing * (NextNoise() - _filteredNoise);
            float noiseLevel = recipe.NoiseDuration >= recipe.Duration ? 1f : Math.Max(0f, 1f - time / recipe.NoiseDuration);
            signal = tone * (1f - recipe.NoiseMix) + _filteredNoise * recipe.NoiseMix * noiseLevel;
        }
        return signal * Synthesizer.Envelope(recipe, time) * recipe.Volume;
    }

    // The square and the saw are summed from their harmonics (sines made by a recurrence from one sine and one
    // cosine a sample), up to where the ear stops and always under half the sample rate, so nothing folds back
    // down; the topmost fade in and out as a glide moves them, rather than clicking on and off.
    private static float Oscillator(Waveform waveform, double phase, double step) => waveform switch
    {
        Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
        Waveform.Square => (float)(4 / Math.PI * Harmonics(phase, step, oddOnly: true)),
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Sawtooth => (float)(-2 / Math.PI * Harmonics(phase, step, oddOnly: false)),
        _ => throw new ArgumentOutOfRangeException(nameof(waveform), waveform, "not an oscillator"),
    };

    /// <summary>The sum of sin(kθ)/k over the harmonics k that sound (the odd ones only, or all), each faded near the top.</summary>
    private static double Harmonics(double phase, double step, bool oddOnly)
    {
        const double Top = HighestHarmonic / Synthesizer.SampleRate;
        const double FadeWidth = 0.1 * Top;
        int stride = oddOnly ? 2 : 1;
        double angle = 2 * Math.PI * phase;
        // sin((k + stride)θ) = 2 cos(stride θ) sin(kθ) − sin((k − stride)θ)
        double current = Math.Sin(angle), previous = oddOnly ? -current : 0, twiceCosine = 2 * Math.Cos(stride * angle);
        int last = Math.Min((int)(Top / step), InverseOf.Length - 1);
        int lastUnfaded = Math.Min(last, (int)((Top - FadeWidth) / step));
        double sum = 0;
        int k = 1;
        for (; k <= lastUnfaded; k += stride)
        {
            sum += current * InverseOf[k];
            double next = twiceCosine * current - previous;
            previous = current;
            current = next;
        }
        for (; k <= last; k += stride)
        {
            sum += current * InverseOf[k] * ((Top - k * step) / FadeWidth);
            double next = twiceCosine * current - previous;
            previous = current;
            current = next;
        }
        return sum;
    }

    private float NextNoise()
    {
        _noiseState ^= _noiseState << 13;
        _noiseState ^= _noiseState >> 17;
        _noiseState ^= _noiseState << 5;
        return _noiseState / (float)uint.MaxValue * 2f - 1f;
    }
}
