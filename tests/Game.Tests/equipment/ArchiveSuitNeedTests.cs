using Corvane.Tests.Fixtures;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Equipment;

/// <summary>
/// The current plan wears the mail and the glove, two pieces of the Mithril suit, whose need the
/// table sets: one more than worn, exactly as many, or one fewer.
/// </summary>
public sealed class ArchiveSuitNeedTests : ArchiveScreenTest
{
    private uint m_Need = 2;

    protected override (string, byte[])[] ArchiveTables() => base.ArchiveTables()
        .Select(t => t.Item1 == "ArchiveEquipmentSuit"
            ? (t.Item1, TableBuilder.Rows(new ArchiveEquipmentSuit { Id = 1, Name = "Mithril", Need = m_Need, Desc = "atk+5%" }))
            : t)
        .ToArray();

    /// <summary>The archive screen with the glove put on through its tip, beside the mail plan 1 wears.</summary>
    private void WearMailAndGlove(uint need)
    {
        m_Need = need;
        OpenArchive();
        OpenTipFor(kGlove);
        ui.Tap(kTip, 30);
        PumpUntil(() => model.IsNowSuitEquip(kGlove) && !UiDriver.IsShown(kTip));
        Assert.Equal(2, model.GetSuitNumById(1));
    }

    /// <summary>The headings of the group cells a place shows, in order, and the suit line when a suit cell is among them.</summary>
    private static (string headings, string suits) Groups(string place, int list)
    {
        var cells = UiDriver.Cells(place, list);
        var suit = cells.Find(c => c.GetUITMPText(2)?.GetText() == "T1024043");
        return (string.Join(" ", cells.Select(c => c.GetUITMPText(2)?.GetText())), suit?.GetUITMPText(3)?.GetText() ?? "");
    }

    // Sword, mail and glove worn: attributes 1 and 2 and super attributes from the totals, the suit group from the plan.
    [Theory]
    [InlineData(3u, "T1024040 T1024041 T1024042", "")]
    [InlineData(2u, "T1024040 T1024041 T1024042 T1024043", "Mithril:atk+5%\n")]
    [InlineData(1u, "T1024040 T1024041 T1024042 T1024043", "Mithril:atk+5%\n")]
    public void The_attribute_page_and_the_summary_list_a_suit_from_exactly_its_need_on(uint need, string headings, string suits)
    {
        WearMailAndGlove(need);
        var page = View<ArchiveEquipmentView>(kArchive);
        ui.Tap(kArchive, 131);
        PumpUntil(() => Sent(Protocol.ShowOnFileEquipmentAttrSum.Tag) == 1 && page.m_AttTypeList.Count > 0 && Cells(kArchive, 124).Count == page.m_AttTypeList.Count);
        frames.Step(2);
        Assert.Equal((headings, suits), Groups(kArchive, 124));

        // The hero selection hands the summary the same plan.
        HeroSelDataCenter.instance.pNowSuitBag = model.GetSuitBagInfo(1);
        var summary = View<ArchiveAttrView>(kAttrView);
        ui.Open(kAttrView);
        PumpUntil(() => Sent(Protocol.ShowOnFileEquipmentAttrSum.Tag) == 2 && UiDriver.IsShown(kAttrView)
            && summary.m_AttTypeList.Count > 0 && Cells(kAttrView, 3).Count == summary.m_AttTypeList.Count);
        frames.Step(2);
        Assert.Equal((headings, suits), Groups(kAttrView, 3));
    }

    // The worn mail's tip: its suit block counts the plan's pieces against the need, and its state text says whether the suit is complete.
    [Theory]
    [InlineData(3u, "<color=#5ec3>Mithril(2/3)</color>", "T1024037")]
    [InlineData(2u, "<color=#5ec3>Mithril(2/2)</color>", "T1024038")]
    [InlineData(1u, "<color=#5ec3>Mithril(2/1)</color>", "T1024038")]
    public void The_tip_s_suit_block_shows_complete_from_exactly_its_need_on(uint need, string heading, string state)
    {
        WearMailAndGlove(need);
        // The mail's record with its base attribute only: a base block and a suit block.
        server!.Reply(Protocol.GetEquipmentAttr.Tag, f => new GetEquipmentAttr.response
        {
            equipment = new PFileEquipment
            {
                id = kMailId, uid = f.Body<GetEquipmentAttr.request>().uid, baseAttrNum = 1,
                baseAttr = new List<PFileEquipmentAttr> { new() { name = "atk", num = 30, state = 1 } },
            },
        });
        OpenTipFor(kMail);
        PumpUntil(() => Cells(kTip, 3).Count == 2);
        frames.Step(2);

        Assert.Equal(new[] { 1, 4 }, View<ArchiveEquipTip>(kTip).m_AttTypeList);
        Assert.True(CellShown(kTip, 3, 2, 15), "the suit state text is not shown");
        Assert.Equal((heading, state, "atk+5%"), (CellText(kTip, 3, 2, 2), CellText(kTip, 3, 2, 15), CellText(kTip, 3, 2, 7)));
    }
}
