using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace Sproto;

/// <summary>0-packing: chunks of 8 bytes as a bitmap and their non-zero bytes, dense runs raw.</summary>
public sealed class SprotoPack
{
    private const ulong kLow7 = 0x7F7F7F7F7F7F7F7FUL;
    private const ulong kHigh = 0x8080808080808080UL;

    // Byte shuffles by bitmap, lane k holding the source byte of output byte k (0x80: a zero byte):
    // where the bytes of a chunk come from when unpacking, and where its non-zero bytes go when packing.
    private static readonly ulong[] s_Expand = BuildShuffles(expand: true);
    private static readonly ulong[] s_Compact = BuildShuffles(expand: false);

    private static ulong[] BuildShuffles(bool expand)
    {
        var table = new ulong[256];
        for (int bitmap = 0; bitmap < 256; bitmap++)
        {
            ulong lanes = 0x8080808080808080UL;
            for (int k = 0, n = 0; k < 8; k++)
            {
                if ((bitmap & (1 << k)) == 0) continue;
                int lane = expand ? k : n;
                lanes = lanes & ~(0xffUL << (lane << 3)) | (ulong)(expand ? n : k) << (lane << 3);
                n++;
            }

            table[bitmap] = lanes;
        }

        return table;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Shuffle(ulong word, ulong[] table, int bitmap)
    {
        ulong lanes = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), bitmap);
        if (Ssse3.IsSupported)
            return Ssse3.Shuffle(Vector128.CreateScalar(word).AsByte(), Vector128.CreateScalar(lanes).AsByte()).AsUInt64().ToScalar();
        if (AdvSimd.Arm64.IsSupported)
            return AdvSimd.Arm64.VectorTableLookup(Vector128.CreateScalar(word).AsByte(), Vector128.CreateScalar(lanes).AsByte()).AsUInt64().ToScalar();
        ulong result = 0;
        for (int k = 0; k < 64; k += 8)
        {
            int from = (int)(lanes >> k) & 0xff;
            if (from < 8) result |= (word >> (from << 3) & 0xff) << k;
        }

        return result;
    }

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
    /// Unpacks data into this object's own buffer (<see cref="buffer"/>, grown as needed and reused by
    /// the next call); returns the unpacked length.
    /// </summary>
    public int unpack(ReadOnlySpan<byte> data) => unpack(data, ref m_Buffer);

    /// <summary>The buffer the last <see cref="unpack(ReadOnlySpan{byte})"/> wrote, from its start.</summary>
    public byte[] buffer => m_Buffer;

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
            int bitmap = (int)(((nonZero >> 7) * 0x0102040810204080UL) >> 56);
            Unsafe.Add(ref dst, o++) = (byte)bitmap;
            if (cap - o >= 8)
            {
                WriteWord(ref Unsafe.Add(ref dst, o), Shuffle(w, s_Compact, bitmap));
                o += nz;
                continue;
            }

            for (int i = 0; i < 8; i++)
            {
                byte b = (byte)(w >> (i << 3));
                if (b != 0) Unsafe.Add(ref dst, o++) = b;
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
        byte[]? owner = output;
        int n = Unpack(data, output, ref owner);
        output = owner!;
        return n;
    }

    /// <summary>
    /// Unpacks data into output, which holds exactly <see cref="UnpackedLength"/> bytes (or more);
    /// returns the unpacked length.
    /// </summary>
    public static int unpack(ReadOnlySpan<byte> data, Span<byte> output)
    {
        byte[]? owner = null;
        return Unpack(data, output, ref owner);
    }

    /// <summary>The length that unpacking data gives; throws as the unpack does on a broken stream.</summary>
    public static int UnpackedLength(ReadOnlySpan<byte> data)
    {
        int len = data.Length;
        int i = 0;
        long o = 0;
        while (i < len)
        {
            int h = data[i++];
            if (h != 0xff)
            {
                int n = BitOperations.PopCount((uint)h);
                if (n > len - i) SprotoTypeSize.error("invalid unpack stream.");
                i += n;
                o += 8;
                continue;
            }

            if (i >= len) SprotoTypeSize.error("invalid unpack stream.");
            int raw = (data[i++] + 1) << 3;
            if (len - i < raw) SprotoTypeSize.error("invalid unpack stream.");
            i += raw;
            o += raw;
        }

        return checked((int)o);
    }

    // Writes into output; when it runs out of room, output is replaced by a larger copy in owner,
    // or, without an owner, the call throws.
    private static int Unpack(ReadOnlySpan<byte> data, Span<byte> output, ref byte[]? owner)
    {
        int len = data.Length;
        ref byte src = ref MemoryMarshal.GetReference(data);
        ref byte dst = ref MemoryMarshal.GetReference(output);
        int cap = output.Length;
        int i = 0;
        int o = 0;

        // While the input holds a whole chunk and the output the 32 bytes a chunk or short run may
        // write, a chunk needs no bound checks of its own; a run checks its length once.
        while (len - i >= 9 && cap - o >= 32)
        {
            int h = Unsafe.Add(ref src, i);
            if (h != 0xff)
            {
                WriteWord(ref Unsafe.Add(ref dst, o), Shuffle(ReadWord(ref Unsafe.Add(ref src, i + 1)), s_Expand, h));
                i += 1 + BitOperations.PopCount((uint)h);
                o += 8;
                continue;
            }

            int raw = (Unsafe.Add(ref src, i + 1) + 1) << 3;
            // A run cut short or longer than the room is left to the checked loop.
            if (len - i - 2 < raw || cap - o < raw) break;
            ref byte from = ref Unsafe.Add(ref src, i + 2);
            ref byte to = ref Unsafe.Add(ref dst, o);
            if (raw <= 32 && len - i >= 34)
            {
                Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<Vector128<byte>>(ref from));
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 16), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref from, 16)));
            }
            else
            {
                Unsafe.CopyBlockUnaligned(ref to, ref from, (uint)raw);
            }

            i += 2 + raw;
            o += raw;
        }

        while (i < len)
        {
            int h = Unsafe.Add(ref src, i++);
            if (h != 0xff)
            {
                if (cap - o < 8)
                {
                    if (owner == null) throw new ArgumentException("output too short", nameof(output));
                    owner = Grow(owner, o, 8);
                    dst = ref MemoryMarshal.GetArrayDataReference(owner);
                    cap = owner.Length;
                }

                ulong w;
                if (len - i >= 8)
                {
                    w = Shuffle(ReadWord(ref Unsafe.Add(ref src, i)), s_Expand, h);
                    i += BitOperations.PopCount((uint)h);
                }
                else
                {
                    if (BitOperations.PopCount((uint)h) > len - i) SprotoTypeSize.error("invalid unpack stream.");
                    w = 0;
                    for (int b = 0; b < 8; b++)
                    {
                        if ((h & (1 << b)) != 0) w |= (ulong)Unsafe.Add(ref src, i++) << (b << 3);
                    }
                }

                WriteWord(ref Unsafe.Add(ref dst, o), w);
                o += 8;
                continue;
            }

            if (i >= len) SprotoTypeSize.error("invalid unpack stream.");
            int raw = (Unsafe.Add(ref src, i++) + 1) << 3;
            if (len - i < raw) SprotoTypeSize.error("invalid unpack stream.");
            if (cap - o < raw)
            {
                if (owner == null) throw new ArgumentException("output too short", nameof(output));
                owner = Grow(owner, o, raw);
                dst = ref MemoryMarshal.GetArrayDataReference(owner);
                cap = owner.Length;
            }

            // Short runs, the common ones, go in two 16-byte moves when both sides have the room.
            if (raw <= 32 && len - i >= 32 && cap - o >= 32)
            {
                ref byte from = ref Unsafe.Add(ref src, i);
                ref byte to = ref Unsafe.Add(ref dst, o);
                Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<Vector128<byte>>(ref from));
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 16), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref from, 16)));
            }
            else
            {
                Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, o), ref Unsafe.Add(ref src, i), (uint)raw);
            }

            i += raw;
            o += raw;
        }

        return o;
    }

    private static byte[] Grow(byte[] output, int used, int more)
    {
        long size = Math.Max(output.Length, 64);
        while (size - used < more) size *= 2;
        var grown = new byte[size];
        output.AsSpan(0, used).CopyTo(grown);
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
