/*
 * Turns one number into repeatable damage: its remainder picks the place, and in some methods its
 * higher bits pick the amount.
 */
namespace Velmora.Fuzz;

/// <summary>What a failing disk or a careless edit does to a file's bytes, at a place and by an amount <c>where</c> picks.</summary>
internal static class ByteDamage
{
    public static byte[] FlipBit(byte[] bytes, uint where)
    {
        // Works in the caller's array; a 5 in bits 24 to 26 flips 0x20.
        bytes[At(bytes, where)] ^= (byte)(1 << (int)(where >> 24 & 7));
        return bytes;
    }

    public static byte[] ChangeDigit(byte[] bytes, uint where)
    {
        int[] digits = Enumerable.Range(0, bytes.Length).Where(index => char.IsAsciiDigit((char)bytes[index])).ToArray();
        if (digits.Length == 0) return bytes;
        int digit = digits[where % digits.Length];
        // Adds 1 to 9 modulo 10, so the digit always changes: '7' with remainder 4 gives 12, hence
        // '2'.
        bytes[digit] = (byte)('0' + (bytes[digit] - '0' + 1 + (where >> 16) % 9) % 10);
        return bytes;
    }

    public static byte[] CutRange(byte[] bytes, uint where)
    {
        int at = At(bytes, where);
        // Drops 1 to 16 bytes, fewer when the end comes first.
        return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(Math.Min(bytes.Length, at + 1 + (int)(where >> 24 & 15)))];
    }

    public static byte[] Insert(byte[] bytes, uint where, byte[] noise)
    {
        int at = At(bytes, where);
        return [.. bytes.AsSpan(0, at), .. noise, .. bytes.AsSpan(at)];
    }

    public static byte[] Truncate(byte[] bytes, uint where) => bytes[..At(bytes, where)];

    /// <summary>
    /// Needs at least one byte, since an empty array would divide by zero.
    /// </summary>
    private static int At(byte[] bytes, uint where) => (int)(where % (uint)bytes.Length);
}
