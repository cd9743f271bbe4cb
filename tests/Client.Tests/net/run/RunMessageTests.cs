/*
 * Pins the byte layout, decimal rounding and debug text of the messages exchanged around a run.
 * Typically a test builds a message, encodes it and compares the hex text, the raw integers seen
 * by a probe, or a second instance decoded from the same bytes. Decode reads through the message's
 * own type, while Wire reads bare integers, so a wrong wire value cannot be hidden by a matching
 * error in the typed getter. The hex is little-endian: a 16-bit entry count, one 16-bit word per
 * entry, then a data part for values that do not fit a word.
 */
using Sproto;
using SprotoType;
using static Corvane.Tests.Net.SprotoTestKit;

namespace Corvane.Tests.Net.Run;

public class RunMessageTests
{
    /// <summary>
    /// init returns the number of bytes it consumed, so comparing that with the array length proves
    /// the message was read to its very end before a caller looks at any field.
    /// </summary>
    private static T Decode<T>(byte[] bytes) where T : SprotoTypeBase, new()
    {
        var m = new T();
        Assert.Equal(bytes.Length, m.init(bytes, 0));
        return m;
    }

    /// <summary>The integers a struct carries under the given tags, as the peer reads them.</summary>
    private static long[] Wire(SprotoTypeBase m, params int[] tags)
    {
        // Present is checked before the values are handed back, so an expected number cannot be
        // matched by a tag that never arrived.
        var probe = new ProbeMessage(tags);
        probe.init(m.encode(), 0);
        Assert.All(probe.Present, Assert.True);
        return probe.Values;
    }

    [Fact]
    public void A_vector_of_minus_two_and_a_half_zero_and_two_and_a_half_round_trips_by_the_decimal_rule()
    {
        // An even, non-zero word w holds w/2 - 1, so 02 is 0 and 01F6 (502) is 250. A zero word
        // points to the data part, where a 4-byte length comes before the value: FFFFFF07 is -249.
        // Negative numbers have no inline form, which is why x goes there.
        var sent = new PVector3 { x = -2.5, y = 0, z = 2.5 };
        var bytes = sent.encode();
        // x in the data part (-249), y inline 0, z inline 250
        Assert.Equal("03 00 00 00 02 00 F6 01 04 00 00 00 07 FF FF FF", Hex(bytes));
        Assert.Equal(new long[] { -249, 0, 250 }, Wire(sent, 0, 1, 2));

        var got = Decode<PVector3>(bytes);
        Assert.True(got.HasX && got.HasY && got.HasZ);
        Assert.Equal((-2.49, 0.0, 2.5), (got.x, got.y, got.z));
        Assert.Equal("x=-2.49\ny=0\nz=2.5\n", got.Log(0));
    }

    // The sent value is a single-precision coordinate widened to double.
    public static TheoryData<float, long, double> Coordinates => new()
    {
        { 1.234f, 123, 1.23 }, { 1.236f, 124, 1.24 }, { 2.5f, 250, 2.5 }, { 12.34f, 1234, 12.34 },
        { -1.234f, -122, -1.22 }, { -1.236f, -123, -1.23 }, { -2.5f, -249, -2.49 }, { -100f, -9999, -99.99 },
        { -0.004f, 0, 0 }, { -0.016f, -1, -0.01 },
    };

    /// <summary>
    /// The rows fit one rule: multiply by 100, add 0.5, cut toward zero. 1.236 gives 124.1 and so
    /// 124; -1.236 gives -123.1 and so -123; -2.5 gives -249.5 and so -249. The half is added to
    /// negatives too, so a negative value with exact hundredths comes back one hundredth closer to
    /// zero.
    /// </summary>
    [Theory, MemberData(nameof(Coordinates))]
    public void Coordinates_travel_in_hundredths_in_every_field(float value, long wire, double received)
    {
        double v = value;
        var sent = new PVector3 { x = v, y = v, z = v };
        Assert.Equal(new[] { wire, wire, wire }, Wire(sent, 0, 1, 2));
        var got = Decode<PVector3>(sent.encode());
        Assert.Equal((received, received, received), (got.x, got.y, got.z));
    }

    [Fact]
    public void An_absent_coordinate_reads_zero_and_a_zero_coordinate_is_sent()
    {
        // Absent and zero differ on the wire: an unset y is skipped and leaves HasY false, whereas
        // y = 0 is sent as the word 02. In the hex below, CA is 202 for 100 and C8 is 200 for 99.
        var got = Decode<PVector3>(new PVector3 { x = 1, z = -1 }.encode());
        Assert.False(got.HasY);
        Assert.Equal(0, got.y);
        Assert.Equal("03 00 CA 00 02 00 C8 00", Hex(new PVector3 { x = 1, y = 0, z = 0.99 }.encode()));
    }

    public static TheoryData<double, long, double> Progress => new()
    {
        { 33.333, 3333, 33.33 }, { -1.234, -122, -1.22 },
    };

    /// <summary>
    /// The coordinate rule holds here as well: 33.333 gives 3333.8 and is cut to 3333.
    /// </summary>
    [Theory, MemberData(nameof(Progress))]
    public void World_progress_travels_in_hundredths(double value, long wire, double received)
    {
        var sent = new PWorldFinishProgress { finishProgress = value };
        Assert.Equal(new[] { wire }, Wire(sent, 1));
        Assert.Equal(received, Decode<PWorldFinishProgress>(sent.encode()).finishProgress);
    }

    [Fact]
    public void Skill_effect_reach_and_range_travel_in_hundredths()
    {
        // Just two fields are set, so the last assertion also shows that decoding does not mark
        // other tags as present.
        var sent = new SyncSkillEffect.response { projectDistance = -1.5, range = 0.5 };
        Assert.Equal(new long[] { -149, 50 }, Wire(sent, 5, 7));
        var got = Decode<SyncSkillEffect.response>(sent.encode());
        Assert.Equal((-1.49, 0.5), (got.projectDistance, got.range));
        Assert.False(got.HasUid || got.HasPos || got.HasDurationTime || got.HasProjectTargets);
    }

    /// <summary>
    /// The word 01 skips one tag, here tag 0, and the next word carries tag 1: 08 halves to 4 and
    /// means 3, 10 halves to 8 and means 7.
    /// </summary>
    public static TheoryData<Func<SprotoTypeBase>, string> ErrCodeAtTagOne => new()
    {
        { () => new SetDupEnd.response { errCode = 3 }, "02 00 01 00 08 00" },
        { () => new MoveColdFireMonster.response { errCode = 7 }, "02 00 01 00 10 00" },
    };

    [Theory, MemberData(nameof(ErrCodeAtTagOne))]
    public void The_only_field_travels_under_tag_one_behind_a_skip(Func<SprotoTypeBase> make, string hex)
    {
        var sent = make();
        Assert.Equal(hex, Hex(sent.encode()));
        // The concrete type is known only at run time, so the receiver is made by reflection and
        // compared through its debug text.
        var got = (SprotoTypeBase)Activator.CreateInstance(sent.GetType())!;
        got.init(Bytes(hex), 0);
        Assert.Equal(sent.Log(0), got.Log(0));
        // One field still needs room for two entries, because the skip word takes an entry of its
        // own, as the leading 02 00 shows.
        Assert.Equal(2, (int)sent.GetType().GetField("max_field_count")!.GetValue(null)!);
    }

    // tag 0 inline 7; tag 0 in the data part; tag 0 = 4 and tag 1 = 3
    [Theory]
    [InlineData("01 00 10 00", false, 0)]
    [InlineData("01 00 00 00 04 00 00 00 FF FF FF FF", false, 0)]
    [InlineData("02 00 0A 00 08 00", true, 3)]
    public void A_value_under_tag_zero_is_skipped(string hex, bool present, long errCode)
    {
        // Decode checks the length consumed, so in the second case the 4-byte length and the
        // 4-byte body under tag 0 must both be stepped over, or the test stops before errCode is
        // examined.
        var end = Decode<SetDupEnd.response>(Bytes(hex));
        Assert.Equal((present, errCode), (end.HasErrCode, end.errCode));
        var move = Decode<MoveColdFireMonster.response>(Bytes(hex));
        Assert.Equal((present, errCode), (move.HasErrCode, move.errCode));
    }

    [Fact]
    public void Classes_without_fields_write_nothing_and_skip_whatever_arrives()
    {
        Assert.Equal("00 00", Hex(new LeaveDup.request().encode()));
        Assert.Equal("00 00", Hex(new SyncBossInfo.request().encode()));
        Assert.Equal(0, HitTarget.response.max_field_count);
        // The sender mixes entry kinds: errCode fits a word, while the nested pos and 45000, which
        // no longer fits 16 bits once doubled, go to the data part. A reader without fields has to
        // pass over both kinds and still consume the full length.
        var got = Decode<HitTarget.response>(new Flash.response { errCode = 1, pos = new PVector3 { x = 2 }, cdTime = 45000 }.encode());
        Assert.Equal("", got.Log(0));
    }

    /// <summary>
    /// The word 14 is 20 and means 9; 03 skips two tags at once, (3 + 1) / 2; 02 is the zero, which
    /// travels because it was set.
    /// </summary>
    [Fact]
    public void A_melee_attack_sends_a_zero_delay_uid()
    {
        // targetUid 9, skip pos and dir, delayUid 0
        Assert.Equal("03 00 14 00 03 00 02 00", Hex(new Attack.request { targetUid = 9, delayUid = 0 }.encode()));
    }

    [Fact]
    public void An_empty_push_list_reads_as_absent()
    {
        // The empty list comes back as null, so readers must allow for that. snareList is filled
        // to show that a neighbouring list still lands under its own tag.
        var got = Decode<LeaveView.response>(new LeaveView.response { uidList = new(), snareList = new() { 12 } }.encode());
        Assert.False(got.HasUidList);
        Assert.Null(got.uidList);
        Assert.Equal(new List<long> { 12 }, got.snareList);
    }

    [Fact]
    public void Enter_reply_carries_the_lead_with_its_nested_properties()
    {
        // Some members are left unset at each level, so the checks can tell a sent value, a zero
        // that stays present (hp) and an absent member (monsterProp) apart after nesting. The
        // rounding rule also applies inside: modelenlarge -1.25 is sent as -124.
        var sent = new EnterDup.response
        {
            dupId = 3,
            rooms = new() { new PRoomInfo { roomIndex = 1, roomId = 1001, roomType = 2 } },
            role = new PActor
            {
                uid = 42,
                pos = new PVector3 { x = -2.5, y = 0, z = 2.5 },
                props = new PActorPropSet
                {
                    fighterProp = new PFighterProp { hp = 0, atkspeed = 1.25, modelenlarge = -1.25 },
                    playerProp = new PPlayerProp { heroId = 101, nick = "勇者" },
                },
            },
            timestamp = 1700000000123,
        };
        var got = Decode<EnterDup.response>(sent.encode());
        Assert.Equal(1001, got.rooms![0].roomId);
        var role = got.role!;
        Assert.Equal(42, role.uid);
        Assert.Equal(-2.49, role.pos!.x);
        Assert.False(role.HasDir || role.HasDes || role.HasActorType);
        var fighter = role.props!.fighterProp!;
        Assert.True(fighter.HasHp);
        Assert.Equal((1.25, -1.24), (fighter.atkspeed, fighter.modelenlarge));
        Assert.Equal("勇者", role.props.playerProp!.nick);
        Assert.Null(role.props.monsterProp);
        Assert.Equal(1700000000123, got.timestamp);
    }

    /// <summary>
    /// Set fields are printed even when zero, and unset ones are left out. Nested structs add one
    /// tab per level. A list writes a space after each element, which is why its closing brace and
    /// the second snare start with a space.
    /// </summary>
    public static TheoryData<Func<SprotoTypeBase>, string> Logs => new()
    {
        {
            () => new TransferRoom.response { errCode = 0, roomIndex = 3, pos = new PVector3 { x = 1.5, z = -2.49 } },
            "errCode=0\nroomIndex=3\npos={\n\tx=1.5\n\tz=-2.49\n}\n"
        },
        {
            () => new PActor { uid = 7, pos = new PVector3 { x = 1, y = 0, z = -2.49 }, props = new PActorPropSet { fighterProp = new PFighterProp { hp = 0 } } },
            "uid=7\npos={\n\tx=1\n\ty=0\n\tz=-2.49\n}\nprops={\n\tfighterProp={\n\t\thp=0\n\t}\n}\n"
        },
        {
            () => new EnterView.response { dropItem = new() { new PDropItem { uid = 4, itemId = 1001 } }, snare = new() { new PSnare { snareId = 2 }, new PSnare { uid = 5 } } },
            "dropItem={\n\tuid=4\n\titemId=1001\n }\nsnare={\n\tsnareId=2\n \tuid=5\n }\n"
        },
        { () => new SyncDelBuff.response { uid = 9, buffs = new() { 7, -1 } }, "uid=9\nbuffs={\n7 -1 }\n" },
        { () => new SyncSkillEffect.response { skillId = 3, range = 0.5 }, "skillId=3\nrange=0.5\n" },
    };

    [Theory, MemberData(nameof(Logs))]
    public void Debug_text_of_run_messages(Func<SprotoTypeBase> make, string text)
    {
        Assert.Equal(text, make().Log(0));
    }
}
