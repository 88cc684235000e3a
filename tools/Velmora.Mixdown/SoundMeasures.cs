using System.Numerics;
using Velmora.Platform.Audio;

namespace Velmora.Mixdown;

/// <summary>What the ear would say of samples, measured: peaks, loudness as heard (A-weighted), where the energy lies, and how cleanly a tone keeps to its harmonics.</summary>
internal static class SoundMeasures
{
    private const int LoudnessWindow = 4096;
    private const int LoudnessHop = 1024;

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float sample in samples) peak = Math.Max(peak, Math.Abs(sample));
        return peak;
    }

    public static float Peak(ReadOnlySpan<short> samples)
    {
        int peak = 0;
        foreach (short sample in samples) peak = Math.Max(peak, Math.Abs((int)sample));
        return peak / (float)short.MaxValue;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float sample in samples) sum += sample * sample;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    public static double Decibels(double gain) => 20 * Math.Log10(Math.Max(gain, 1e-9));

    /// <summary>The loudest 93 ms of the sound as the ear weighs it (A-weighted), in dB against full scale (a full-scale square at 1 kHz is 0).</summary>
    public static double Loudness(ReadOnlySpan<float> samples)
    {
        double loudest = 0;
        var window = new Complex[LoudnessWindow];
        for (int start = 0; start == 0 || start + LoudnessWindow <= samples.Length; start += LoudnessHop)
        {
            double windowPower = 0;
            for (int i = 0; i < LoudnessWindow; i++)
            {
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / LoudnessWindow);
                windowPower += hann * hann;
                window[i] = start + i < samples.Length ? samples[start + i] * hann : 0;
            }
            Fourier(window);
            double weighted = 0;
            for (int k = 0; k < LoudnessWindow; k++)
            {
                double frequency = Math.Min(k, LoudnessWindow - k) * (double)Synthesizer.SampleRate / LoudnessWindow;
                weighted += window[k].Magnitude * window[k].Magnitude * AWeighting(frequency);
            }
            loudest = Math.Max(loudest, weighted / LoudnessWindow / windowPower);
        }
        return 10 * Math.Log10(Math.Max(loudest, 1e-18));
    }

    /// <summary>The share of the sound's energy between two frequencies, in hertz.</summary>
    public static double EnergyShare(ReadOnlySpan<float> samples, double lowest, double highest)
    {
        var spectrum = PowerSpectrum(samples, out double binHertz);
        double inside = 0, all = 0;
        for (int k = 1; k < spectrum.Length; k++)
        {
            all += spectrum[k];
            if (k * binHertz >= lowest && k * binHertz < highest) inside += spectrum[k];
        }
        return inside / all;
    }

    /// <summary>
    /// How far the energy between the harmonics of <paramref name="fundamental"/> lies under the energy on them, in dB
    /// (negative: −40 is a hundred-thousandth); what folds back from above half the sample rate lands between them.
    /// </summary>
    public static double BetweenHarmonics(ReadOnlySpan<float> samples, double fundamental)
    {
        var spectrum = PowerSpectrum(samples, out double binHertz);
        double onHarmonics = 0, between = 0;
        for (int k = 1; k < spectrum.Length; k++)
        {
            double frequency = k * binHertz;
            if (frequency < fundamental / 2) continue;
            double harmonic = Math.Round(frequency / fundamental) * fundamental;
            if (Math.Abs(frequency - harmonic) <= 5 * binHertz) onHarmonics += spectrum[k];
            else between += spectrum[k];
        }
        return 10 * Math.Log10(between / onHarmonics);
    }

    /// <summary>How alike two sounds' spectra are, 0 (nothing shared) to 1 (the same shape).</summary>
    public static double SpectralLikeness(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var first = PowerSpectrum(a, out _, 1 << 15);
        var second = PowerSpectrum(b, out _, 1 << 15);
        double dot = 0, firstSize = 0, secondSize = 0;
        for (int k = 1; k < first.Length; k++)
        {
            double x = Math.Sqrt(first[k]), y = Math.Sqrt(second[k]);
            dot += x * y;
            firstSize += x * x;
            secondSize += y * y;
        }
        return dot / Math.Sqrt(firstSize * secondSize);
    }

    // The power at each frequency up to half the sample rate, through a Blackman-Harris window over the sound
    // padded to a power of two.
    private static double[] PowerSpectrum(ReadOnlySpan<float> samples, out double binHertz, int? size = null)
    {
        int length = size ?? (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(samples.Length, 2));
        var bins = new Complex[length];
        int used = Math.Min(samples.Length, length);
        for (int i = 0; i < used; i++)
        {
            double x = 2 * Math.PI * i / Math.Max(1, used - 1);
            double window = 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
            bins[i] = samples[i] * window;
        }
        Fourier(bins);
        var power = new double[length / 2];
        for (int k = 0; k < power.Length; k++) power[k] = bins[k].Magnitude * bins[k].Magnitude;
        binHertz = (double)Synthesizer.SampleRate / length;
        return power;
    }

    /// <summary>The ear's weighting of a frequency (IEC 61672 A-weighting), as a power ratio: 1 at 1 kHz.</summary>
    private static double AWeighting(double frequency)
    {
        double f2 = frequency * frequency;
        double response = 12194.0 * 12194.0 * f2 * f2 /
            ((f2 + 20.6 * 20.6) * Math.Sqrt((f2 + 107.7 * 107.7) * (f2 + 737.9 * 737.9)) * (f2 + 12194.0 * 12194.0));
        return response * response * 1.5849;
    }

    /// <summary>The discrete Fourier transform in place; the length must be a power of two.</summary>
    private static void Fourier(Complex[] data)
    {
        int n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (data[i], data[j]) = (data[j], data[i]);
        }
        for (int length = 2; length <= n; length <<= 1)
        {
            var root = Complex.FromPolarCoordinates(1, -2 * Math.PI / length);
            for (int start = 0; start < n; start += length)
            {
                var turn = Complex.One;
                for (int k = 0; k < length / 2; k++)
                {
                    var even = data[start + k];
                    var odd = data[start + k + length / 2] * turn;
                    data[start + k] = even + odd;
                    data[start + k + length / 2] = even - odd;
                    turn *= root;
                }
            }
        }
    }
}
