/*
 * Checks the Sproto codec with random input. Messages filled by reflection go through encode,
 * pack, unpack and decode and are compared field by field, and damaged encodings must either
 * decode or raise the codec's own exception. The packer is then compared with a plain byte-by-byte
 * version of the packing rules, which supplies both the expected bytes and the expected error
 * text. Static tables built once feed the generators. Buffers and codec objects are reused from
 * case to case inside a test, so the samples run on one thread.
 */
using System.Collections;
using System.Reflection;
using CsCheck;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Net;

public class SprotoPropertyTests
{
    private const int Cases = 10_000;

    /// <summary>
    /// GetTypes promises no order, so the ordinal sort keeps an index pointing at the same message
    /// from run to run. Without it a failing index and seed could not be replayed.
    /// </summary>
    private static readonly Type[] Messages = typeof(PReward).Assembly.GetTypes()
        .Where(t => t.Namespace == "SprotoType" && t.IsSubclassOf(typeof(SprotoTypeBase)) && !t.IsAbstract)
        .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();

    // Floors of the decimal fields, from the schema manifests: integer(N) is scaled by 10^N.
    private static readonly Dictionary<string, double> Floors = MessageSchemaManifestTests.ReadManifests()
        .Where(f => f.Kind.StartsWith("integer(", StringComparison.Ordinal))
        .ToDictionary(
            f => "SprotoType." + f.Class.Replace('.', '+') + "." + f.Name,
            f => Math.Pow(10, int.Parse(f.Kind["integer(".Length..^1], System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Read-only properties drop out here, so Fill sets, and AssertSame compares, only what has a
    /// setter.
    /// </summary>
    private static IEnumerable<PropertyInfo> Fields(Type t)
        => t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite);

    /// <summary>
    /// Reads the presence flag by naming convention: a property "count" is looked up as "HasCount".
    /// A writable property without such a partner makes this throw.
    /// </summary>
    private static bool Has(object m, PropertyInfo p)
        => (bool)m.GetType().GetProperty("Has" + char.ToUpperInvariant(p.Name[0]) + p.Name[1..])!.GetValue(m)!;

    /// <summary>
    /// The pieces take from one to four bytes in UTF-8. The emoji is a surrogate pair, and joining
    /// whole pieces never splits it, so the text can survive the encoding.
    /// </summary>
    private static readonly string[] Pieces = { "a", "Z", "0", " ", "é", "中", "文", "😀", "\n", "=", "{" };

    /// <summary>
    /// Joins zero to seven pieces. Zero gives an empty string, which is still assigned and so
    /// differs from a field left unset.
    /// </summary>
    private static string RandomText(Random r)
    {
        int n = r.Next(0, 8);
        var parts = new string[n];
        for (int i = 0; i < n; i++) parts[i] = Pieces[r.Next(Pieces.Length)];
        return string.Concat(parts);
    }

    /// <summary>
    /// Plain random longs would hardly ever be small, so the cases aim at different widths. In the
    /// last one the 32766 branch gives 32763 to 32768, on both sides of the 16-bit signed limit.
    /// </summary>
    private static long RandomLong(Random r) => r.Next(4) switch
    {
        0 => r.Next(0, 32767),
        1 => r.Next(int.MinValue, int.MaxValue),
        2 => r.NextInt64(long.MinValue, long.MaxValue),
        _ => r.Next(-3, 3) + (r.Next(2) == 0 ? 32766 : int.MaxValue),
    };

    /// <summary>
    /// Builds a message of a type known only at run time, recursing into nested messages and lists
    /// of them. The randomness comes from the one Random passed down, so a seed is enough to
    /// describe the case.
    /// </summary>
    internal static object Fill(Type t, Random r, int depth)
    {
        var m = Activator.CreateInstance(t)!;
        foreach (var p in Fields(t))
        {
            // One field in three stays unset, so that absent fields and gaps between tags are
            // exercised too.
            if (r.Next(3) == 0) continue;
            var pt = p.PropertyType;
            object? v;
            // The order of the tests matters: List<long> and List<string> are generic too, so they
            // must be caught before the IsGenericType branch, which treats the type argument as a
            // message class and calls Fill on it.
            if (pt == typeof(long)) v = RandomLong(r);
            else if (pt == typeof(double)) v = (r.NextDouble() - 0.5) * Math.Pow(10, r.Next(0, 9));
            else if (pt == typeof(string)) v = RandomText(r);
            else if (pt == typeof(List<long>)) v = Enumerable.Range(0, r.Next(0, 5)).Select(_ => RandomLong(r)).ToList();
            else if (pt == typeof(List<string>)) v = Enumerable.Range(0, r.Next(0, 5)).Select(_ => RandomText(r)).ToList();
            else if (pt.IsGenericType)
            {
                var list = (IList)Activator.CreateInstance(pt)!;
                // The root has depth 0, so messages down to depth 3 are filled. At depth 3 lists
                // of messages stay empty and single nested messages are blank instances, which
                // ends the recursion for types that contain themselves.
                int n = depth > 2 ? 0 : r.Next(0, 4);
                for (int i = 0; i < n; i++) list.Add(Fill(pt.GetGenericArguments()[0], r, depth + 1));
                v = list;
            }
            else v = depth > 2 ? Activator.CreateInstance(pt) : Fill(pt, r, depth + 1);
            p.SetValue(m, v);
        }
        return m;
    }

    /// <summary>
    /// Compares by presence first and by value second, recursing into nested messages. The expected
    /// value is not always the sent one: empty lists and decimals change on the way.
    /// </summary>
    internal static void AssertSame(object sent, object got)
    {
        var t = sent.GetType();
        Assert.Equal(t, got.GetType());
        foreach (var p in Fields(t))
        {
            object? a = p.GetValue(sent);
            // An empty list is expected to arrive as an absent field, even though the sender had
            // set it.
            bool present = Has(sent, p) && !(a is IList { Count: 0 });
            Assert.True(present == Has(got, p), t.Name + "." + p.Name + " presence");
            if (!present) continue;
            object? b = p.GetValue(got);
            if (a is double d)
            {
                // Decimals travel as scaled integers, so the sent value is put through the same
                // scaling before comparing. The key uses the reflection name with '+' for nested
                // classes, as in "SprotoType.Auth+response.x", which is why Floors replaces the
                // dots. A double field missing from the manifests throws here.
                double floor = Floors[t.FullName + "." + p.Name];
                Assert.Equal(SprotoTypeSerialize.decimal_to_integer(d, floor) / floor, (double)b!);
            }
            else if (a is IList la && la.Count > 0 && la[0] is SprotoTypeBase)
            {
                // Lists of messages need the recursion for the rules on decimals and empty lists.
                // Lists of long or string go to the last branch, where Assert.Equal compares the
                // elements.
                var lb = (IList)b!;
                Assert.Equal(la.Count, lb.Count);
                for (int i = 0; i < la.Count; i++) AssertSame(la[i]!, lb[i]!);
            }
            else if (a is SprotoTypeBase) AssertSame(a, b!);
            else Assert.Equal(a, b);
        }
    }

    [Fact]
    public void Every_message_survives_encode_pack_unpack_decode()
    {
        // Fails early if the reflection filter stops matching, since the sample would otherwise
        // cover few types or none.
        Assert.True(Messages.Length >= 20);
        var pack = new SprotoPack();
        var stream = new SprotoStream();
        Gen.Select(Gen.Int[0, Messages.Length - 1], Gen.Int).Sample((which, seed) =>
        {
            var sent = (SprotoTypeBase)Fill(Messages[which], new Random(seed), 0);
            // The stream is shared by the cases, so it is rewound before each encode. Bytes of a
            // longer earlier message may remain after position n, hence the explicit length given
            // to pack.
            stream.Seek(0, SeekOrigin.Begin);
            int n = sent.encode(stream);
            var frame = pack.unpack(pack.pack(stream.Buffer, n), 0);
            var got = (SprotoTypeBase)Activator.CreateInstance(Messages[which])!;
            // Unpacking pads to a multiple of eight, so frame can be longer than n. Getting n back
            // shows that the decoder stopped at the end of the message and not at the end of the
            // padding.
            Assert.Equal(n, got.init(frame, 0));
            AssertSame(sent, got);
        }, iter: Cases, threads: 1);
    }

    /// <summary>
    /// Factories, so that each case decodes into a fresh message. The decoder is drawn
    /// independently of the bytes, so an encoding of one type is often read as another.
    /// </summary>
    private static readonly Func<SprotoTypeBase>[] Decoders =
    {
        () => new Auth.response(), () => new AfterLogin.response(), () => new Marquee.response(),
        () => new PSuitBag(), () => new PHeroInform(), () => new PMarqueeEle(), () => new PHAttr(), () => new Package(),
    };

    /// <summary>
    /// Static initializers run in textual order: Messages and Pieces must stay above this line,
    /// because BuildSeeds uses both.
    /// </summary>
    private static readonly byte[][] Seeds = BuildSeeds();

    private static byte[][] BuildSeeds()
    {
        // The fixed seed gives the same starting encodings in each run. Encodings of two bytes or
        // fewer are left out.
        var r = new Random(7);
        return Messages.Select(t => ((SprotoTypeBase)Fill(t, r, 0)).encode()).Where(b => b.Length > 2).ToArray();
    }

    /// <summary>
    /// Passes when the input decodes or raises SprotoException. Another exception type, such as an
    /// index error, escapes and fails the case.
    /// </summary>
    private static void DecodeOrFail(byte[] input, int which, bool packed)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            var bytes = packed ? new SprotoPack().unpack(input, input.Length == 0 ? 0 : input.Length) : input;
            Decoders[which]().init(bytes, 0);
        }
        catch (SprotoException)
        {
        }
        // The counter covers this thread only, which is where the decoding runs. The limit grows
        // with the input, 85,536 bytes for 100 bytes of input, so a decoder that allocates
        // whatever size a corrupt length claims is caught.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used < 64 * 1024 + 200L * input.Length, "allocated " + used + " for " + input.Length + " bytes");
    }

    [Fact]
    public void Any_bytes_decode_to_a_message_or_the_codec_error()
    {
        var raw = Gen.Byte.Array[0, 200];
        var mutated = Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Int[0, 4], Gen.Int).Select((i, flips, seed) =>
        {
            var r = new Random(seed);
            // Copies the seed, because the array is shared by later cases. The loop then
            // overwrites one to five places, and the cut keeps anything from nothing to the full
            // length.
            var b = Seeds[i].ToArray();
            for (int k = 0; k <= flips; k++) b[r.Next(b.Length)] = (byte)r.Next(256);
            return b.Take(r.Next(b.Length + 1)).ToArray();
        });
        Gen.Select(Gen.OneOf(raw, mutated), Gen.Int[0, Decoders.Length - 1], Gen.Bool)
            .Sample((bytes, which, packed) => DecodeOrFail(bytes, which, packed && bytes.Length > 0), iter: Cases, threads: 1);
    }

    [Fact]
    public void Unpack_of_pack_gives_the_input_and_zero_padding()
    {
        // Input without zeros packs into raw runs. Lengths from 2040 to 2200 straddle 2048 bytes,
        // the 256 chunks of eight that one run can hold.
        var dense = Gen.Byte[1, 255];
        var mixed = Gen.Frequency((2, Gen.Const((byte)0)), (3, Gen.Byte));
        var data = Gen.OneOf(mixed.Array[0, 300], dense.Array[0, 40], dense.Array[2040, 2200]);
        var pack = new SprotoPack();
        data.Sample(input =>
        {
            var packed = pack.pack(input, input.Length == 0 ? 0 : input.Length);
            // The worst case is all raw: two header bytes for each started block of 2048, plus
            // two. For 2049 bytes that allows 2049 + 4 + 2 = 2055.
            Assert.True(packed.Length <= input.Length + (input.Length + 2047) / 2048 * 2 + 2);
            var back = pack.unpack(packed, packed.Length == 0 ? 0 : packed.Length);
            // Rounds up to whole chunks: 13 bytes come back as 16, and none as none.
            Assert.Equal((input.Length + 7) / 8 * 8, back.Length);
            Assert.True(back.AsSpan(0, input.Length).SequenceEqual(input));
            Assert.All(back.Skip(input.Length), b => Assert.Equal(0, b));
        }, iter: Cases, threads: 1);
    }

    // The packing rules written out byte by byte, as the oracle of the span packer.
    private static byte[] PackByTheRules(byte[] input)
    {
        var output = new List<byte>();
        // run is the position of the open run's 0xff byte, or -1 when no run is open. The count
        // byte after it holds chunks - 1 and can only be filled in when the run closes.
        int run = -1, chunks = 0;
        for (int at = 0; at < input.Length; at += 8)
        {
            var chunk = new byte[8];
            Array.Copy(input, at, chunk, 0, Math.Min(8, input.Length - at));
            int nz = chunk.Count(b => b != 0);
            // A chunk with six or seven non-zero bytes can extend an open run, copied with its
            // zeros, but cannot open one.
            if (run >= 0 && nz >= 6)
            {
                output.AddRange(chunk);
                // 255 stands for 256 chunks, the most a count byte can express, so the run must
                // close here and a later full chunk opens a new one.
                if (++chunks == 256) { output[run + 1] = 255; run = -1; }
                continue;
            }
            if (run >= 0) output[run + 1] = (byte)(chunks - 1);
            run = -1;
            if (nz == 8)
            {
                run = output.Count;
                output.AddRange(new byte[] { 0xff, 0 });
                output.AddRange(chunk);
                chunks = 1;
                continue;
            }
            // Bit i marks byte i as non-zero, and only marked bytes follow: 05 00 00 07 00 00 00
            // 00 becomes 09 05 07, and eight zeros become a single 00. Full chunks left earlier,
            // so this mask is never 0xff and cannot be taken for a run header.
            output.Add((byte)Enumerable.Range(0, 8).Where(i => chunk[i] != 0).Sum(i => 1 << i));
            output.AddRange(chunk.Where(b => b != 0));
        }
        // A run still open at the end of the input has only the placeholder 0 as its count.
        if (run >= 0) output[run + 1] = (byte)(chunks - 1);
        return output.ToArray();
    }

    private static byte[] UnpackByTheRules(byte[] packed)
    {
        var output = new List<byte>();
        int i = 0;
        while (i < packed.Length)
        {
            int h = packed[i++];
            if (h == 0xff)
            {
                if (i >= packed.Length) throw new SprotoException("invalid unpack stream.");
                // The count byte is one less than the number of chunks: 0 means 8 raw bytes and
                // 255 means 2048. The length check must come before the copy, because Take would
                // quietly return fewer bytes.
                int raw = (packed[i++] + 1) * 8;
                if (packed.Length - i < raw) throw new SprotoException("invalid unpack stream.");
                output.AddRange(packed.Skip(i).Take(raw));
                i += raw;
                continue;
            }
            for (int b = 0; b < 8; b++)
            {
                // A clear bit yields a zero without consuming input, so 09 05 07 gives back 05 00
                // 00 07 and four zeros.
                if ((h & (1 << b)) == 0) { output.Add(0); continue; }
                if (i >= packed.Length) throw new SprotoException("invalid unpack stream.");
                output.Add(packed[i++]);
            }
        }
        return output.ToArray();
    }

    // A chunk with nz non-zero bytes at random places.
    private static void FillChunk(Random r, Span<byte> chunk, int nz)
    {
        chunk.Clear();
        // Shuffles the eight positions and takes nz of them. The values start at 1, so the count
        // of non-zero bytes is exact.
        foreach (int i in Enumerable.Range(0, 8).OrderBy(_ => r.Next()).Take(nz)) chunk[i] = (byte)r.Next(1, 256);
    }

    // Lengths near chunk edges, near the 256-chunk run limit and past 2,048 chunks. The chunks come
    // in stretches, sparse (0 to 8 non-zero bytes) or dense (6 to 8), so that runs open, carry 6-
    // and 7-byte chunks, close on a sparse chunk and reach the limit.
    private static readonly Gen<byte[]> PackInputs = Gen.Select(Gen.Int[0, 3], Gen.Int).Select((shape, seed) =>
    {
        var r = new Random(seed);
        // The upper bounds of Next are exclusive. The second shape gives 7 to 313 bytes and the
        // third 2031 to 2065, each within one byte of a chunk edge.
        int len = shape switch
        {
            0 => r.Next(0, 41),
            1 => 8 * r.Next(1, 40) + r.Next(-1, 2),
            2 => 8 * (256 + r.Next(-2, 3)) + r.Next(-1, 2),
            _ => 8 * r.Next(2048, 2100) + r.Next(0, 8),
        };
        var input = new byte[len];
        var chunk = new byte[8];
        bool dense = false;
        // left counts the chunks remaining in the current stretch. It starts at 0, so the first
        // pass already picks a stretch.
        for (int at = 0, left = 0; at < len; at += 8, left--)
        {
            if (left <= 0)
            {
                dense = r.Next(3) > 0;
                left = dense ? r.Next(1, 600) : r.Next(1, 8);
            }
            // In a dense stretch one chunk in four has six or seven non-zero bytes and the others
            // are full, so runs open and then take in imperfect chunks.
            FillChunk(r, chunk, dense ? (r.Next(4) == 0 ? r.Next(6, 8) : 8) : r.Next(0, 9));
            chunk.AsSpan(0, Math.Min(8, len - at)).CopyTo(input.AsSpan(at));
        }
        return input;
    });

    [Fact]
    public void Span_pack_and_unpack_follow_the_rules_at_chunk_and_run_edges()
    {
        // Starts too short for even one chunk, so unpack has to replace the array through the ref
        // parameter.
        var reused = new byte[3];
        PackInputs.Sample(input =>
        {
            var expected = PackByTheRules(input);
            var output = new byte[SprotoPack.MaxPackedLength(input.Length)];
            int n = SprotoPack.pack(input, output);
            Assert.Equal(expected, output.AsSpan(0, n).ToArray());
            Assert.True(n <= input.Length + (input.Length + 2047) / 2048 * 2 + 2);

            // The reused buffer still holds the previous case's bytes and may be too short.
            int m = SprotoPack.unpack(output.AsSpan(0, n), ref reused);
            // Pads to a whole chunk: 13 bytes get 3 zeros, while 16 get none thanks to the outer
            // remainder.
            var padded = input.Concat(new byte[(8 - input.Length % 8) % 8]).ToArray();
            Assert.Equal(padded, reused.AsSpan(0, m).ToArray());
        }, iter: 2_000, threads: 1);
    }

    [Fact]
    public void Span_unpack_of_any_bytes_gives_what_the_rules_give_or_their_error()
    {
        var mutated = PackInputs.Select(Gen.Int, (input, seed) =>
        {
            var r = new Random(seed);
            var packed = PackByTheRules(input);
            // Half of the non-empty streams get one byte overwritten, and up to 12 bytes are then
            // cut from the end, which can break a header, a count or a run.
            if (packed.Length > 0 && r.Next(2) == 0) packed[r.Next(packed.Length)] = (byte)r.Next(256);
            return packed.Take(packed.Length - r.Next(0, Math.Min(packed.Length, 12) + 1)).ToArray();
        });
        var buffer = Array.Empty<byte>();
        Gen.OneOf(Gen.Byte.Array[0, 64], mutated).Sample(packed =>
        {
            string? expectedError = null;
            byte[]? expected = null;
            try { expected = UnpackByTheRules(packed); }
            catch (SprotoException e) { expectedError = e.Message; }
            // The rules decide which outcome is due. When they fail, the span version must fail
            // with the same message, and the buffer then carries on into the next case.
            if (expectedError != null)
            {
                Assert.Equal(expectedError, SprotoTestKit.Error(() => SprotoPack.unpack(packed, ref buffer)));
                return;
            }
            int m = SprotoPack.unpack(packed, ref buffer);
            Assert.Equal(expected, buffer.AsSpan(0, m).ToArray());
        }, iter: 5_000, threads: 1);
    }

    [Fact]
    public void Unpacked_length_and_unpack_into_an_exact_span_give_what_the_rules_give_or_their_error()
    {
        // Packed streams with a byte changed (every other one) and cut short by up to 12 bytes.
        var broken = Gen.Select(PackInputs, Gen.Int[0, 12], Gen.Int).Select((input, cut, change) =>
        {
            var packed = PackByTheRules(input);
            // The cast to uint keeps the index non-negative when change is negative.
            if (packed.Length > 0 && change % 2 == 0) packed[(int)((uint)change % packed.Length)] = (byte)(change >> 8);
            return packed[..Math.Max(0, packed.Length - cut)];
        });
        Gen.OneOf(Gen.Byte.Array[0, 64], PackInputs.Select(PackByTheRules), broken).Sample(packed =>
        {
            byte[] expected;
            try { expected = UnpackByTheRules(packed); }
            catch (SprotoException e)
            {
                // For a broken stream the error must already come from measuring, before an output
                // could be sized.
                Assert.Equal(e.Message, SprotoTestKit.Error(() => SprotoPack.UnpackedLength(packed)));
                return;
            }

            int length = SprotoPack.UnpackedLength(packed);
            Assert.Equal(expected.Length, length);
            // Bytes around the exact range stay as they were.
            var output = Enumerable.Repeat((byte)0xA5, length + 16).ToArray();
            Assert.Equal(length, SprotoPack.unpack(packed, output.AsSpan(8, length)));
            Assert.Equal(expected, output.AsSpan(8, length).ToArray());
            Assert.All(output.Take(8).Concat(output.Skip(8 + length)), b => Assert.Equal(0xA5, b));
            // An output one byte short is the caller's mistake, so ArgumentException is expected
            // and not the codec's error. Length 0 is skipped because no shorter array exists.
            if (length > 0) Assert.Throws<ArgumentException>(() => SprotoPack.unpack(packed, new byte[length - 1].AsSpan()));
        }, iter: 5_000, threads: 1);
    }
}
