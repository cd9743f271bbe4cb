using System.Reflection;
using CsCheck;
using Sproto;

namespace Corvane.Tests.Net;

/// <summary>Every protocol the server may send decodes through the protocol table into its own response class.</summary>
public class AllProtocolsPropertyTests
{
    private static readonly (int tag, string name)[] Protocols = typeof(Protocol).GetNestedTypes(BindingFlags.Public)
        .Select(t => ((int)t.GetField("Tag")!.GetValue(null)!, t.Name))
        .OrderBy(p => p.Item1).ToArray();

    [Fact]
    public void All_209_protocols_have_a_decoder()
    {
        Assert.Equal(209, Protocols.Length);
        var missing = Protocols.Where(p => ProtocolFuncClass.instance.GetDict(p.tag) == null).Select(p => $"{p.tag} {p.name}").ToList();
        Assert.True(missing.Count == 0, "no decoder: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_random_response_of_any_tag_decodes_to_the_same_present_fields()
    {
        var assembly = typeof(SprotoTypeBase).Assembly;
        var responses = Protocols.Select(p => assembly.GetType($"SprotoType.{p.name}+response")
                                              ?? throw new InvalidOperationException("no response class for " + p.name)).ToArray();
        var stream = new SprotoStream();
        Gen.Select(Gen.Int[0, Protocols.Length - 1], Gen.Int).Sample((which, seed) =>
        {
            var sent = (SprotoTypeBase)SprotoPropertyTests.Fill(responses[which], new Random(seed), 0);
            stream.Seek(0, SeekOrigin.Begin);
            var n = sent.encode(stream);
            var body = stream.Buffer.Take(n).ToArray();
            var decoder = ProtocolFuncClass.instance.GetDict(Protocols[which].tag)!;
            var got = decoder(body, 0);
            Assert.IsType(responses[which], got);
            SprotoPropertyTests.AssertSame(sent, got);
        }, iter: 10_000, threads: 1);
    }
}
