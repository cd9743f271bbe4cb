/*
 * Checks that the protocol table agrees with the growth manifest and that a packed frame decodes
 * through that table. Protocols cuts manifest class names at the dot to get protocol names, and
 * the theory resolves each name by reflection to its holder, tag, decoder and message types. The
 * last fact follows one push from header to body.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Net.Growth;

public class GrowthProtocolTableTests : ClientTest
{
    /// <summary>Protocol holders of the growth manifest.</summary>
    public static IEnumerable<object[]> Protocols()
        => MessageSchemaManifestTests.ReadManifests()
            .Where(f => f.Source.StartsWith("growth.tsv", StringComparison.Ordinal) && f.Class.Contains('.'))
            .Select(f => f.Class[..f.Class.IndexOf('.')]).Distinct().Select(n => new object[] { n });

    [Fact]
    public void The_group_has_92_protocols()
    {
        Assert.Equal(92, Protocols().Count());
    }

    [Theory, MemberData(nameof(Protocols))]
    public void Tag_decodes_into_the_response_of_its_protocol(string name)
    {
        var holder = typeof(Protocol).GetNestedType(name);
        Assert.NotNull(holder);
        int tag = (int)holder!.GetField("Tag")!.GetValue(null)!;
        var decode = ProtocolFuncClass.instance.GetDict(tag);
        Assert.NotNull(decode);
        // Two zero bytes are a message with no fields, so the decoder can build its response
        // without sample values.
        var m = decode!(new byte[] { 0, 0 }, 0);
        Assert.Equal("SprotoType." + name + "+response", m.GetType().FullName);
        Assert.NotNull(typeof(PMainAttr).Assembly.GetType("SprotoType." + name + "+request"));
    }

    [Fact]
    public void Attribute_push_decodes_through_the_table_behind_its_header()
    {
        var stream = new Sproto.SprotoStream();
        new Package { type = Protocol.UpdateAttrSeconds.Tag, session = 0 }.encode(stream);
        new UpdateAttrSeconds.response { attrTable = new() { new PMainAttr { name = "hp", num = 12.5 } } }.encode(stream);
        var pack = new Sproto.SprotoPack();
        var frame = pack.unpack(pack.pack(stream.Buffer, stream.Position), 0);
        var header = new Package();
        // init returns how many bytes it read, which is where the body starts, because header and
        // body were written back to back.
        int offset = header.init(frame, 0);
        var m = (UpdateAttrSeconds.response)ProtocolFuncClass.instance.GetDict((int)header.type)!(frame, offset);
        Assert.Equal(12.5, Assert.Single(m.attrTable!).num);
    }
}
