using System.Collections;
using System.Reflection;
using CsCheck;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Net;

public class SprotoPropertyTests
{
    private const int Cases = 10_000;

    private static readonly Type[] Messages = typeof(PReward).Assembly.GetTypes()
        .Where(t => t.Namespace == "SprotoType" && t.IsSubclassOf(typeof(SprotoTypeBase)) && !t.IsAbstract)
        .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();

    // Floors of the decimal fields, from the schema manifests: integer(N) is scaled by 10^N.
    private static readonly Dictionary<string, double> Floors = MessageSchemaManifestTests.ReadManifests()
        .Where(f => f.Kind.StartsWith("integer(", StringComparison.Ordinal))
        .ToDictionary(
            f => "SprotoType." + f.Class.Replace('.', '+') + "." + f.Name,
            f => Math.Pow(10, int.Parse(f.Kind["integer(".Length..^1], System.Globalization.CultureInfo.InvariantCulture)));

    private static IEnumerable<PropertyInfo> Fields(Type t)
        => t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite);

    private static bool Has(object m, PropertyInfo p)
        => (bool)m.GetType().GetProperty("Has" + char.ToUpperInvariant(p.Name[0]) + p.Name[1..])!.GetValue(m)!;

    private static readonly string[] Pieces = { "a", "Z", "0", " ", "é", "中", "文", "😀", "\n", "=", "{" };

    private static string RandomText(Random r)
    {
        int n = r.Next(0, 8);
        var parts = new string[n];
        for (int i = 0; i < n; i++) parts[i] = Pieces[r.Next(Pieces.Length)];
        return string.Concat(parts);
    }

    private static long RandomLong(Random r) => r.Next(4) switch
    {
        0 => r.Next(0, 32767),
        1 => r.Next(int.MinValue, int.MaxValue),
        2 => r.NextInt64(long.MinValue, long.MaxValue),
        _ => r.Next(-3, 3) + (r.Next(2) == 0 ? 32766 : int.MaxValue),
    };

    internal static object Fill(Type t, Random r, int depth)
    {
        var m = Activator.CreateInstance(t)!;
        foreach (var p in Fields(t))
        {
            if (r.Next(3) == 0) continue;
            var pt = p.PropertyType;
            object? v;
            if (pt == typeof(long)) v = RandomLong(r);
            else if (pt == typeof(double)) v = (r.NextDouble() - 0.5) * Math.Pow(10, r.Next(0, 9));
            else if (pt == typeof(string)) v = RandomText(r);
            else if (pt == typeof(List<long>)) v = Enumerable.Range(0, r.Next(0, 5)).Select(_ => RandomLong(r)).ToList();
            else if (pt == typeof(List<string>)) v = Enumerable.Range(0, r.Next(0, 5)).Select(_ => RandomText(r)).ToList();
            else if (pt.IsGenericType)
            {
                var list = (IList)Activator.CreateInstance(pt)!;
                int n = depth > 2 ? 0 : r.Next(0, 4);
                for (int i = 0; i < n; i++) list.Add(Fill(pt.GetGenericArguments()[0], r, depth + 1));
                v = list;
            }
            else v = depth > 2 ? Activator.CreateInstance(pt) : Fill(pt, r, depth + 1);
            p.SetValue(m, v);
        }
        return m;
    }

    internal static void AssertSame(object sent, object got)
    {
        var t = sent.GetType();
        Assert.Equal(t, got.GetType());
        foreach (var p in Fields(t))
        {
            object? a = p.GetValue(sent);
            bool present = Has(sent, p) && !(a is IList { Count: 0 });
            Assert.True(present == Has(got, p), t.Name + "." + p.Name + " presence");
            if (!present) continue;
            object? b = p.GetValue(got);
            if (a is double d)
            {
                double floor = Floors[t.FullName + "." + p.Name];
                Assert.Equal(SprotoTypeSerialize.decimal_to_integer(d, floor) / floor, (double)b!);
            }
            else if (a is IList la && la.Count > 0 && la[0] is SprotoTypeBase)
            {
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
        Assert.True(Messages.Length >= 20);
        var pack = new SprotoPack();
        var stream = new SprotoStream();
        Gen.Select(Gen.Int[0, Messages.Length - 1], Gen.Int).Sample((which, seed) =>
        {
            var sent = (SprotoTypeBase)Fill(Messages[which], new Random(seed), 0);
            stream.Seek(0, SeekOrigin.Begin);
            int n = sent.encode(stream);
            var frame = pack.unpack(pack.pack(stream.Buffer, n), 0);
            var got = (SprotoTypeBase)Activator.CreateInstance(Messages[which])!;
            Assert.Equal(n, got.init(frame, 0));
            AssertSame(sent, got);
        }, iter: Cases, threads: 1);
    }

    private static readonly Func<SprotoTypeBase>[] Decoders =
    {
        () => new Auth.response(), () => new AfterLogin.response(), () => new Marquee.response(),
        () => new PSuitBag(), () => new PHeroInform(), () => new PMarqueeEle(), () => new PHAttr(), () => new Package(),
    };

    private static readonly byte[][] Seeds = BuildSeeds();

    private static byte[][] BuildSeeds()
    {
        var r = new Random(7);
        return Messages.Select(t => ((SprotoTypeBase)Fill(t, r, 0)).encode()).Where(b => b.Length > 2).ToArray();
    }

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
        var dense = Gen.Byte[1, 255];
        var mixed = Gen.Frequency((2, Gen.Const((byte)0)), (3, Gen.Byte));
        var data = Gen.OneOf(mixed.Array[0, 300], dense.Array[0, 40], dense.Array[2040, 2200]);
        var pack = new SprotoPack();
        data.Sample(input =>
        {
            var packed = pack.pack(input, input.Length == 0 ? 0 : input.Length);
            Assert.True(packed.Length <= input.Length + (input.Length + 2047) / 2048 * 2 + 2);
            var back = pack.unpack(packed, packed.Length == 0 ? 0 : packed.Length);
            Assert.Equal((input.Length + 7) / 8 * 8, back.Length);
            Assert.True(back.AsSpan(0, input.Length).SequenceEqual(input));
            Assert.All(back.Skip(input.Length), b => Assert.Equal(0, b));
        }, iter: Cases, threads: 1);
    }
}
