using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sproto;

/// <summary>0-packing: chunks of 8 bytes as a bitmap and their non-zero bytes, dense runs raw.</summary>
public sealed class SprotoPack
{
    private const ulong kLow7 = 0x7F7F7F7F7F7F7F7FUL;
    private const ulong kHigh = 0x8080808080808080UL;

    // Output of the array overloads, reused by every call; results are copied out of it.
    private byte[] m_Buffer = new byte[128];

    /// <summary>The packed bytes of the first len bytes of data (0: all of them) in a new array.</summary>
    public byte[] pack(byte[] data, int len)
    {
        if (len == 0) len = data.Length;
        var input = new ReadOnlySpan<byte>(data, 0, len);
        int need = MaxPackedLength(len);
        if (m_Buffer.Length < need) m_Buffer = new byte[need];
        int n = pack(input, m_Buffer);
        return m_Buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>The unpacked bytes of the first len bytes of data (0: all of them) in a new array.</summary>
    public byte[] unpack(byte[] data, int len)
    {
        if (len == 0) len = data.Length;
        int n = unpack(new ReadOnlySpan<byte>(data, 0, len), ref m_Buffer);
        return m_Buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// Room that packing <paramref name="length"/> bytes may need: 8 bytes a chunk, the run headers
    /// the 256-chunk limit forces, and one more run header.
    /// </summary>
    public static int MaxPackedLength(int length)
    {
        long chunks = ((long)length + 7) / 8;
        return (int)(chunks * 8 + chunks / 256 * 2 + 2);
    }

    /// <summary>Packs data into output, which holds at least <see cref="MaxPackedLength"/> bytes; returns the packed length.</summary>
    public static int pack(ReadOnlySpan<byte> data, Span<byte> output)
    {
        int len = data.Length;
        if (output.Length < MaxPackedLength(len)) throw new ArgumentException("output shorter than the packed worst case", nameof(output));
        ref byte src = ref MemoryMarshal.GetReference(data);
        ref byte dst = ref MemoryMarshal.GetReference(output);
        int cap = output.Length;
        int chunks = (len + 7) >> 3;
        int whole = len >> 3;
        int o = 0;
        int runAt = -1;     // output position of the open run's header
        int runChunks = 0;
        for (int c = 0; c < chunks; c++)
        {
            ulong w = c < whole ? ReadWord(ref Unsafe.Add(ref src, c << 3)) : ReadTail(data.Slice(c << 3));
            ulong nonZero = ((w & kLow7) + kLow7 | w) & kHigh;
            int nz = BitOperations.PopCount(nonZero);
            if (runAt >= 0 && nz >= 6)
            {
                WriteWord(ref Unsafe.Add(ref dst, o), w);
                o += 8;
                if (++runChunks == 256)
                {
                    Unsafe.Add(ref dst, runAt + 1) = 255;
                    runAt = -1;
                }
                continue;
            }

            if (runAt >= 0) Unsafe.Add(ref dst, runAt + 1) = (byte)(runChunks - 1);
            runAt = -1;
            if (nz == 8)
            {
                runAt = o;
                Unsafe.Add(ref dst, o) = 0xff;
                WriteWord(ref Unsafe.Add(ref dst, o + 2), w);
                o += 10;
                runChunks = 1;
                continue;
            }

            // The bitmap gathers the high bit of each byte's flag; byte i lands on bit i.
            Unsafe.Add(ref dst, o++) = (byte)(((nonZero >> 7) * 0x0102040810204080UL) >> 56);
            if (o + 8 <= cap)
            {
                // Every byte is stored; only a non-zero one moves the position on.
                for (int i = 0; i < 8; i++)
                {
                    byte b = (byte)(w >> (i << 3));
                    Unsafe.Add(ref dst, o) = b;
                    o += (b + 0xff) >> 8;
                }
            }
            else
            {
                for (int i = 0; i < 8; i++)
                {
                    byte b = (byte)(w >> (i << 3));
                    if (b != 0) Unsafe.Add(ref dst, o++) = b;
                }
            }
        }

        if (runAt >= 0) Unsafe.Add(ref dst, runAt + 1) = (byte)(runChunks - 1);
        int max = len + ((len + 2047) / 2048) * 2 + 2;
        if (o > max) SprotoTypeSize.error("packing error, return size=" + o);
        return o;
    }

    /// <summary>
    /// Unpacks data into output, replacing output by a larger array when it is too short, so the
    /// caller can keep one buffer for every call; returns the unpacked length, a multiple of 8.
    /// </summary>
    public static int unpack(ReadOnlySpan<byte> data, ref byte[] output)
    {
        int len = data.Length;
        ref byte src = ref MemoryMarshal.GetReference(data);
        var dst = output;
        int i = 0;
        int o = 0;
        while (i < len)
        {
            int h = Unsafe.Add(ref src, i++);
            if (h == 0xff)
            {
                if (i >= len) SprotoTypeSize.error("invalid unpack stream.");
                int raw = (Unsafe.Add(ref src, i++) + 1) << 3;
                if (len - i < raw) SprotoTypeSize.error("invalid unpack stream.");
                if (dst.Length - o < raw) dst = Grow(ref output, o, raw);
                data.Slice(i, raw).CopyTo(dst.AsSpan(o));
                i += raw;
                o += raw;
                continue;
            }

            if (dst.Length - o < 8) dst = Grow(ref output, o, 8);
            ulong w = 0;
            if (len - i >= 8)
            {
                // Every candidate byte is read; a clear bit masks it out and does not move on.
                for (int b = 0; b < 8; b++)
                {
                    int bit = (h >> b) & 1;
                    w |= (ulong)(Unsafe.Add(ref src, i) & -bit & 0xff) << (b << 3);
                    i += bit;
                }
            }
            else
            {
                if (BitOperations.PopCount((uint)h) > len - i) SprotoTypeSize.error("invalid unpack stream.");
                for (int b = 0; b < 8; b++)
                {
                    if ((h & (1 << b)) != 0) w |= (ulong)Unsafe.Add(ref src, i++) << (b << 3);
                }
            }

            WriteWord(ref dst[o], w);
            o += 8;
        }

        return o;
    }

    private static byte[] Grow(ref byte[] output, int used, int more)
    {
        long size = Math.Max(output.Length, 64);
        while (size - used < more) size *= 2;
        var grown = new byte[size];
        output.AsSpan(0, used).CopyTo(grown);
        output = grown;
        return grown;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ReadWord(ref byte at)
    {
        ulong w = Unsafe.ReadUnaligned<ulong>(ref at);
        return BitConverter.IsLittleEndian ? w : BinaryPrimitives.ReverseEndianness(w);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteWord(ref byte at, ulong w)
        => Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? w : BinaryPrimitives.ReverseEndianness(w));

    // A last short chunk, padded with zero bytes.
    private static ulong ReadTail(ReadOnlySpan<byte> rest)
    {
        ulong w = 0;
        for (int i = 0; i < rest.Length; i++) w |= (ulong)rest[i] << (i << 3);
        return w;
    }
}
