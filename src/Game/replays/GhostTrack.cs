using System.Buffers.Binary;
using System.Numerics;

namespace Velmora.Replays;

/// <summary>Where a run stood at one moment: the seconds since it began, the runner's position, its stack's height and top.</summary>
/// <param name="StackTop">The top pizza's centre from the runner's position; zero with no pizzas.</param>
public readonly record struct GhostSample(float Seconds, Vector3 Runner, int Pizzas, Vector3 StackTop);

/// <summary>
/// The path of one won run, as a ghost follows it: a sample every so often from the run's start, with the coins the run
/// took and the obstacles it hit, which rank it against another. Kept as text: base64 of little-endian numbers.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>The ghost is drawn between samples: this many a second show its path closely enough.</summary>
    public const float SamplesPerSecond = 30f;

    private const byte Version = 1;
    private const int HeaderBytes = 1 + 3 * sizeof(int);
    private const int SampleBytes = 7 * sizeof(float) + sizeof(byte);
    // Ten minutes of one run at the sampling rate: far beyond a level's run; more is a damaged file.
    public const int MaxSamples = (int)(SamplesPerSecond * 600);
    private const int MaxPizzas = byte.MaxValue;

    private readonly GhostSample[] _samples;

    /// <exception cref="ArgumentException">The samples are not in time order, or are not finite.</exception>
    public GhostTrack(int coins, int hits, IReadOnlyList<GhostSample> samples)
    {
        if (samples.Count > MaxSamples) throw new ArgumentException($"more than {MaxSamples} samples", nameof(samples));
        for (int i = 0; i < samples.Count; i++)
        {
            if (Problem(samples[i], i == 0 ? 0f : samples[i - 1].Seconds) is { } problem)
                throw new ArgumentException($"sample {i}: {problem}", nameof(samples));
        }
        Coins = coins;
        Hits = hits;
        _samples = [.. samples];
    }

    /// <summary>The coins the run took, its ending's payout included.</summary>
    public int Coins { get; }

    /// <summary>The obstacles the run ran into.</summary>
    public int Hits { get; }

    public IReadOnlyList<GhostSample> Samples => _samples;

    /// <summary>Whether this run ranks above <paramref name="other"/>: more coins, or as many and fewer hits.</summary>
    public bool IsBetterThan(GhostTrack? other) => other is null || Coins > other.Coins || (Coins == other.Coins && Hits < other.Hits);

    /// <summary>Where the run stood <paramref name="seconds"/> after its start, between the samples around it; at its ends before and after.</summary>
    public GhostSample At(float seconds)
    {
        var samples = _samples;
        if (samples.Length == 0) return default;
        if (seconds <= samples[0].Seconds) return samples[0];
        if (seconds >= samples[^1].Seconds) return samples[^1];
        int low = 0, high = samples.Length - 1;
        while (high - low > 1)
        {
            int middle = (low + high) >>> 1;
            if (samples[middle].Seconds <= seconds) low = middle;
            else high = middle;
        }
        var (before, after) = (samples[low], samples[high]);
        float span = after.Seconds - before.Seconds;
        float t = span > 0f ? (seconds - before.Seconds) / span : 1f;
        // The stack's height changes at a moment, not gradually: it is the one of the sample before.
        return new GhostSample(seconds, Vector3.Lerp(before.Runner, after.Runner, t), before.Pizzas, Vector3.Lerp(before.StackTop, after.StackTop, t));
    }

    public string Encode()
    {
        var bytes = new byte[HeaderBytes + _samples.Length * SampleBytes];
        bytes[0] = Version;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), Coins);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), Hits);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(9), _samples.Length);
        var at = bytes.AsSpan(HeaderBytes);
        foreach (var sample in _samples)
        {
            WriteFloats(ref at, sample.Seconds, sample.Runner.X, sample.Runner.Y, sample.Runner.Z, sample.StackTop.X, sample.StackTop.Y, sample.StackTop.Z);
            at[0] = (byte)Math.Clamp(sample.Pizzas, 0, MaxPizzas);
            at = at[1..];
        }
        return Convert.ToBase64String(bytes);
    }

    /// <exception cref="FormatException">The text is not a track this game wrote; the message says what is wrong.</exception>
    public static GhostTrack Decode(string text)
    {
        byte[] bytes = Convert.FromBase64String(text);
        if (bytes.Length < HeaderBytes) throw new FormatException($"{bytes.Length} bytes are too few for a ghost's track");
        if (bytes[0] != Version) throw new FormatException($"a track of version {bytes[0]}, where this game writes version {Version}");
        int coins = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1));
        int hits = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(5));
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(9));
        if (hits < 0) throw new FormatException($"{hits} hits");
        if (count is < 0 or > MaxSamples) throw new FormatException($"{count} samples, where a track holds 0 to {MaxSamples}");
        if (bytes.Length != HeaderBytes + count * SampleBytes)
            throw new FormatException($"{bytes.Length} bytes, where {count} samples take {HeaderBytes + count * SampleBytes}");
        var samples = new GhostSample[count];
        ReadOnlySpan<byte> at = bytes.AsSpan(HeaderBytes);
        for (int i = 0; i < count; i++)
        {
            float seconds = ReadFloat(ref at);
            var runner = new Vector3(ReadFloat(ref at), ReadFloat(ref at), ReadFloat(ref at));
            var top = new Vector3(ReadFloat(ref at), ReadFloat(ref at), ReadFloat(ref at));
            samples[i] = new GhostSample(seconds, runner, at[0], top);
            at = at[1..];
            if (Problem(samples[i], i == 0 ? 0f : samples[i - 1].Seconds) is { } problem) throw new FormatException($"sample {i}: {problem}");
        }
        return new GhostTrack(coins, hits, samples);
    }

    private static string? Problem(GhostSample sample, float previousSeconds)
    {
        if (!float.IsFinite(sample.Seconds) || sample.Seconds < previousSeconds) return $"at {sample.Seconds} s, before the sample ahead of it at {previousSeconds} s";
        if (!IsFinite(sample.Runner) || !IsFinite(sample.StackTop)) return "a position is not a number";
        return sample.Pizzas is < 0 or > MaxPizzas ? $"{sample.Pizzas} pizzas" : null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void WriteFloats(ref Span<byte> at, params ReadOnlySpan<float> values)
    {
        foreach (float value in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(at, value);
            at = at[sizeof(float)..];
        }
    }

    private static float ReadFloat(ref ReadOnlySpan<byte> at)
    {
        float value = BinaryPrimitives.ReadSingleLittleEndian(at);
        at = at[sizeof(float)..];
        return value;
    }
}
