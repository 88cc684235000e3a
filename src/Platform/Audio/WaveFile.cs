using System.Buffers.Binary;

namespace Velmora.Platform.Audio;

/// <summary>The bytes of a RIFF WAVE file holding 16-bit mono samples: for a player that takes files, and for listening to a sound outside the game.</summary>
public static class WaveFile
{
    private const int HeaderBytes = 44;

    /// <summary>Samples from −1 to 1 (beyond, they are clipped) as a 16-bit file.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate = Synthesizer.SampleRate) =>
        Encode(Synthesizer.ToPcm(samples), sampleRate);

    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate = Synthesizer.SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // Throws on overflow instead of wrapping to a wrong size that the header and the array
        // would both use.
        int dataBytes = checked(samples.Length * sizeof(short));
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 4 samples make 8 data bytes, a 52-byte
        // file and a size of 44 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second: 44100 samples of 2 bytes give 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + 2 * i)..], samples[i]);
        return bytes;
    }
}
