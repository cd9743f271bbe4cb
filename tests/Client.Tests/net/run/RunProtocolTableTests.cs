/*
 * Checks that the decoder table covers the run protocols. Tags reflects over the nested types of
 * Protocol, keeps the tags that InGroup accepts and feeds the per-tag test, while the count test
 * keeps that list from shrinking unnoticed. The last test follows the receiving path: unpack the
 * frame, read the Package header, look up its type and decode the body from where the header
 * ended.
 */
using Corvane.Tests.Fixtures;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Net.Run;

public class RunProtocolTableTests : ClientTest
{
    /// <summary>
    /// Tags that have a response but no request. The per-tag test checks both directions, so adding
    /// or removing a request type means changing this set too.
    /// </summary>
    private static readonly HashSet<int> PushOnly = new() { 154, 155, 159, 161, 162, 186 };

    private static bool InGroup(int tag) => tag is >= 50 and <= 65 or >= 150 and <= 186 or >= 188 and <= 206;

    public static IEnumerable<object[]> Tags()
        => typeof(Protocol).GetNestedTypes()
            .Select(t => (Name: t.Name, Tag: (int)t.GetField("Tag")!.GetValue(null)!))
            .Where(p => InGroup(p.Tag))
            .OrderBy(p => p.Tag)
            .Select(p => new object[] { p.Tag, p.Name });

    [Fact]
    public void The_group_holds_seventy_two_protocols()
    {
        // The ranges span 16, 37 and 19 tags, 72 together, so with distinct tags they have no
        // gaps. Tag 187 lies outside them.
        Assert.Equal(72, Tags().Count());
    }

    [Theory, MemberData(nameof(Tags))]
    public void Each_tag_decodes_into_its_response_and_has_a_request_unless_push_only(int tag, string name)
    {
        var decode = ProtocolFuncClass.instance.GetDict(tag);
        Assert.NotNull(decode);
        // Two zero bytes are a struct with no entries, so the decoder's choice of type is tested
        // without any field data.
        Assert.Equal("SprotoType." + name + "+response", decode!(new byte[] { 0, 0 }, 0).GetType().FullName);
        var holder = typeof(PVector3).Assembly.GetType("SprotoType." + name)!;
        Assert.Equal(!PushOnly.Contains(tag), holder.GetNestedType("request") != null);
    }

    [Fact]
    public void A_frame_behind_its_header_decodes_through_the_table()
    {
        var stream = new SprotoStream();
        new Package { type = Protocol.SetDupEnd.Tag, session = 3 }.encode(stream);
        new SetDupEnd.response { errCode = 3 }.encode(stream);
        var pack = new SprotoPack();
        var frame = pack.unpack(pack.pack(stream.Buffer, stream.Position), 0);

        var header = new Package();
        int offset = header.init(frame, 0);
        var end = (SetDupEnd.response)ProtocolFuncClass.instance.GetDict((int)header.type)!(frame, offset);
        Assert.True(end.HasErrCode);
        Assert.Equal(3, end.errCode);

        // The stream is reused. Position starts over after the seek, so bytes of the first frame
        // that lie beyond the second are not packed.
        stream.Seek(0, SeekOrigin.Begin);
        new Package { type = Protocol.EnterView.Tag, session = 4 }.encode(stream);
        new EnterView.response { actors = new() { new PActor { uid = 8, actorType = 3 } } }.encode(stream);
        frame = pack.unpack(pack.pack(stream.Buffer, stream.Position), 0);
        offset = header.init(frame, 0);
        var view = (EnterView.response)ProtocolFuncClass.instance.GetDict((int)header.type)!(frame, offset);
        Assert.Equal((8L, 3L), (view.actors![0].uid, view.actors[0].actorType));
        Assert.False(view.HasDropItem || view.HasCollect || view.HasSnare);
    }
}
