using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Equipment;

/// <summary>The model's order and queries as the information, identify and carry-on replies feed them.</summary>
public class ArchiveEquipmentDataCenterTests : ArchiveScreenTest
{
    private static PFileEasyEquipment Easy(long id, long uid) => new() { id = id, uid = uid };

    [Theory]
    [InlineData(301011001, 301029999, 301029999)] // the ten-thousands digit decides, larger first
    [InlineData(301032001, 302031001, 302031001)] // then the millions pair, larger first
    [InlineData(301034001, 301032001, 301032001)] // then the thousands digit, smaller first
    [InlineData(301031001, 301031002, 301031002)] // then the whole id, larger first
    public void The_information_reply_sorts_the_bag_by_the_id_s_digit_fields(long a, long b, long first)
    {
        OpenArchiveLobby();
        server!.Reply(Protocol.ShowOnFileEquipmentInformation.Tag, _ => new ShowOnFileEquipmentInformation.response
        {
            bag = new List<PFileEasyEquipment> { Easy(a, 1), Easy(b, 2) }, bagLength = 5, nowSuitId = 1,
        });
        model.ShowOnFileEquipmentInformationReq();
        PumpUntil(() => model.m_EquipBagList.Count == 2);
        Assert.Equal(first, model.m_EquipBagList[0].id);
    }

    [Fact]
    public void Identify_and_carry_on_lists_put_kinds_worn_in_the_current_plan_first_and_filter_by_part_and_quality()
    {
        OpenArchive(); // plan 1 wears the sword and the mail
        server!.Reply(Protocol.GetIdentifyEquipment.Tag, _ => new GetIdentifyEquipment.response
        {
            equipList = new List<PFileEasyEquipment> { Easy(kWoodId, 50), Easy(kMailId, 51), Easy(kHelmId, 52) },
        });
        model.GetIdentifyStoneNumReq(1);
        PumpUntil(() => model.m_IdentifyEquipList.Count == 3);
        Assert.Equal(new long[] { 51, 52, 50 }, model.GetIdentifyEquipList(0, 0).Select(r => r.uid));
        Assert.Equal(new long[] { 52 }, model.GetIdentifyEquipList(2, 0).Select(r => r.uid));
        Assert.Equal(new long[] { 50 }, model.GetIdentifyEquipList(0, 1).Select(r => r.uid));
        Assert.Empty(model.GetCarrayEquipList(0, 0));
        // A piece worn in plan 2 is in the archive list but not in the break-down list.
        Assert.Contains(model.GetBagAndPlanList(0, 0), r => r.uid == kHelm);
        Assert.DoesNotContain(model.GetBagList(0, 0), r => r.uid == kHelm);
    }

    [Theory]
    [InlineData(2u, true)]
    [InlineData(3u, false)]
    public void A_suit_is_completed_when_the_current_plan_holds_its_need(uint need, bool completed)
    {
        var tables = ArchiveTables().Where(t => t.Item1 != "ArchiveEquipmentSuit").ToList();
        tables.Add(("ArchiveEquipmentSuit", TableBuilder.Rows(new ReZovodiza.ArchiveEquipmentSuit { Id = 1, Name = "Mithril", Need = need })));
        lobby.StartTables(tables.ToArray());
        lobby.OpenLobby();
        ui.Tap(kLobby, 48);
        PumpUntil(() => model.GetSuitBagInfo(1) != null);
        model.PutOnEquipReq(kGloveId, kGlove);
        PumpUntil(() => model.IsNowSuitEquip(kGlove));
        Assert.Equal(2, model.GetSuitNumById(1));
        Assert.Equal(completed, model.GetSuitAttrList().Contains(1u));
    }
}
