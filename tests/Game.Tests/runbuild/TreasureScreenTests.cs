/*
 * Exercises the treasure screens of a run by feeding server replies and taps to the real panels,
 * then checking drawn text, sprites, cell heights and sent requests. The constructor loads panels,
 * tables and default replies. OpenBag connects, pushes bag 3 and waits until the bag screen has
 * settled, and most tests go on from there by tapping through to the god-device, devour or tip
 * screens. The reply handlers read m_Counts and m_Devoured when a request arrives, so a test must
 * set those fields before it calls OpenBag. Marks, bag contents and the tip's id are read from the
 * shared M.instance.
 */
using Corvane.Lobby;
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using SprotoType;
using C = Corvane.RunBuild.EquipChangeHorizontal;
using D = Corvane.RunBuild.EquipDevourHorizontal;
using G = Corvane.RunBuild.GodSel;
using M = Corvane.RunBuild.EquipDataCenter;
using T = Corvane.RunBuild.EquipTip;
using V = Corvane.RunBuild.EquipViewHorizontal;

namespace Corvane.Tests.RunBuild;

/// <summary>The treasure bag, god-device, devour and tip screens, reached as the run reaches them: bags over the socket, taps on cells.</summary>
public sealed class TreasureScreenTests : RunBuildTest
{
    private const string kBag = GameUIDefine.kEquipViewHorizontal, kChange = GameUIDefine.kEquipChangeHorizontal,
        kDevour = GameUIDefine.kEquipDevourHorizontal, kTip = GameUIDefine.kEquipTip, kGodSel = GameUIDefine.kGodSel;
    /// <summary>
    /// The scrolling list has element index 0 on the bag, change and devour panels alike. Item 1 is
    /// the currency named first in the "{1,10}" price row.
    /// </summary>
    private const int kList = 0, kPriceItem = 1;
    /// <summary>
    /// The kGod ids and kOffer get rows of quality 6 and kPlain one of quality 5, which is what
    /// separates god devices from ordinary treasures below. kNoRow is left out of the table on
    /// purpose, to draw a cell whose lookup finds nothing.
    /// </summary>
    private const int kGod1 = 1050061, kGod2 = 1050062, kGod3 = 1050063, kPlain = 1050011, kOffer = 1050064, kNoRow = 1050099;
    /// <summary>
    /// Element indices inside one list cell. kEquip is the button of a collapsed bag cell, and in
    /// the change list the same index toggles the mark; kDetailEquip and kDevourBtn are used once a
    /// bag cell is expanded.
    /// </summary>
    private const int kLock = 6, kEquip = 7, kAttr = 8, kDesc = 9, kDetailEquip = 10, kDevourBtn = 12, kPrice = 13, kMark = 14;

    private readonly List<MsgEnum> m_Events = new();
    /// <summary>
    /// Counts handled devour updates, so that OpenBag can wait for the screen to have processed the
    /// reply, not merely for the request to have gone out.
    /// </summary>
    private int m_DevourUpdates;
    /// <summary>
    /// Position i holds the count for quality i + 1, so the 3 in the last place is the number of
    /// quality 6 treasures.
    /// </summary>
    private List<long> m_Counts = new() { 1, 0, 0, 0, 0, 3 };
    private ShowOnTreasureDevourScene.response m_Devoured = new() { devourTreasureTypeNum = 3, devourTreasureTypeNumMax = 5 };

    /// <summary>
    /// xUnit builds a new instance for every test case, so the fields above and the registrations
    /// here start afresh each time.
    /// </summary>
    public TreasureScreenTests()
    {
        ui.UsePackagedPanels(kBag, kChange, kDevour, kTip, kGodSel);
        ui.UsePackagedCells("equip_item_horizontal", "equip_item_detail_horizontal");
        // The rows carry the edge cases: "bad" has no colon and cannot be parsed as an attribute,
        // kGod3 has no attributes at all, and attributes sit in different tiers to show the order
        // in which they are joined. Description lengths matter too, because cell and tip heights
        // are derived from them.
        ui.LoadTables(
            ("Treasure", TableBuilder.Rows(
                new Treasure { Id = kGod1, Name = "神谕之眼", Quality = 6, Type = 1, Icon = 1250010, BaseAttr1 = { "atk:30" }, BaseAttr4 = { "hp:5" }, Desc = new string('神', 30) },
                new Treasure { Id = kGod2, Name = "天罚雷枪", Quality = 6, Icon = 1250010, BaseAttr2 = { "hp:40" }, Desc = new string('雷', 25) },
                new Treasure { Id = kGod3, Name = "永恒圣杯", Quality = 6, Desc = "杯" },
                new Treasure { Id = kOffer, Name = "冥河权杖", Quality = 6, BaseAttr1 = { "atk:9" }, Desc = "权杖" },
                new Treasure { Id = kPlain, Name = "旅人匕首", Quality = 5, BaseAttr1 = { "atk:3", "bad" }, BaseAttr3 = { "hp:7" }, Desc = "123456789" })),
            ("QualityInfo", TableBuilder.Rows(new QualityInfo { Id = 0, TreasureFrame = 1090001 }, new QualityInfo { Id = 1, Color = "ffffff", TreasureName = "普通" },
                new QualityInfo { Id = 5, Color = "ffb000", TreasureName = "传说" }, new QualityInfo { Id = 6, Color = "ff4d4d", TreasureName = "神话", TreasureFrame = 1090001 })),
            ("Attr", TableBuilder.Rows(new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1 }, new Attr { Id = 2, Abb = "hp", Name = "生命", Type = 1 })),
            ("Const", TableBuilder.Rows(new Const { Id = M.kDevourPriceConst, Content = "{1,10}" })),
            ("Text", TableBuilder.Rows(new Text { Id = V.kDevouredText, SimpleChinese = "已吞噬" }, new Text { Id = V.kNoPriceText, SimpleChinese = "材料不足" },
                new Text { Id = V.kFullText, SimpleChinese = "装备栏已满" }, new Text { Id = V.kDevourCountText, SimpleChinese = "吞噬{0}/{1}" },
                new Text { Id = C.kCountText, SimpleChinese = "选择" }, new Text { Id = T.kSText, SimpleChinese = "宝物{0}" },
                new Text { Id = V.kChangeText, SimpleChinese = "置换" }, new Text { Id = V.kCombineText, SimpleChinese = "合成" },
                new Text { Id = T.kCloseText, SimpleChinese = "松开关闭" }, new Text { Id = T.kConText, SimpleChinese = "属性" },
                new Text { Id = G.kTitleText, SimpleChinese = "选择神器" }, new Text { Id = G.kSureText, SimpleChinese = "确定" })));
        // Both results are discarded; the two statements run for the constructor and the singleton
        // access themselves, ahead of any message.
        _ = new GameUIDefine();
        _ = GoodInfoHandle.instance;
        MsgManager.instance.Add(MsgEnum.EquipHadFull, () => m_Events.Add(MsgEnum.EquipHadFull));
        MsgManager.instance.Add(MsgEnum.UpdateEquipDevour, () => m_DevourUpdates++);
        // The counts are copied into a new list per reply, so client code cannot alter the test's
        // own list. The lock reply echoes the requested position and reports locked whatever the
        // state was before.
        server.Reply(Protocol.GetEachQualityNum.Tag, _ => new GetEachQualityNum.response { qualityNum = new List<long>(m_Counts) })
            .Reply(Protocol.ShowOnTreasureDevourScene.Tag, _ => m_Devoured)
            .Reply(Protocol.LockTreasure.Tag, f => new LockTreasure.response { pos = f.Body<LockTreasure.request>().pos, isLock = 1 });
    }

    private static PCompoundBag E(long id, long pos, long isLock = 0) => new() { treasureId = id, pos = pos, isLock = isLock };

    /// <summary>
    /// The HUD's bag 3, then the treasure tab: bags 1 and 2 are fetched and the screen opens on the second reply;
    /// then on until the devour reply the screen asks for has been handled.
    /// </summary>
    private void OpenBag(PCompoundBag[] bag1, int equipped = 0)
    {
        // One handler serves both fetches: it echoes the requested bag number, hands out bag1 for
        // bag 1 and an empty list for any other bag.
        server.Reply(Protocol.GetBagAllTreasure.Tag, f => new GetBagAllTreasure.response
        {
            bag = f.Body<GetBagAllTreasure.request>().bag,
            TargetBag = f.Body<GetBagAllTreasure.request>().bag == 1 ? bag1.ToList() : new List<PCompoundBag>(),
        });
        Connect();
        // Bag 3 holds the equipped treasures, at positions 1 to equipped. With equipped = 0 the
        // push still goes out with an empty list, because the wait below needs the bag marked as
        // updated.
        Push(Protocol.GetBagAllTreasure.Tag, new GetBagAllTreasure.response { bag = 3, TargetBag = Enumerable.Range(1, equipped).Select(p => E(kPlain, p)).ToList() });
        PumpUntil(() => M.instance.m_HadUpdate[3]);
        M.instance.GetAllInfoReq();
        // All three conditions are needed: the screen can be visible before its devour request is
        // answered, and a tap made then would race the redraw.
        PumpUntil(() => UiDriver.IsShown(kBag) && Sent(Protocol.ShowOnTreasureDevourScene.Tag).Count == 1 && m_DevourUpdates == 1);
        Step(2);
        // Comparing the whole sequence also proves that bag 3 was never requested and came from
        // the push alone.
        Assert.Equal(new long[] { 1, 2 }, Sent(Protocol.GetBagAllTreasure.Tag).Select(f => f.Body<GetBagAllTreasure.request>().bag));
    }

    /// <summary>
    /// Needs an open connection, so call it after OpenBag. It waits until the client's own balance
    /// has changed, since a push takes effect only once it has been pumped.
    /// </summary>
    private void Currency(int num)
    {
        Push(Protocol.OnAssetNumChange.Tag, new OnAssetNumChange.response { id = kPriceItem, num = num });
        PumpUntil(() => GoodInfoHandle.instance.GetCurrencyNumById(kPriceItem) == num);
    }

    /// <summary>
    /// Entries count from 1, as the lists do. A missing cell fails with the screen and entry named
    /// instead of a null reference later on.
    /// </summary>
    private static UICell Cell(string id, int entry) => UiDriver.Cell(id, kList, entry) ?? throw new Xunit.Sdk.XunitException($"{id}: no cell {entry}");

    private static string CellText(string id, int entry, int elem) => Cell(id, entry).GetUITMPText(elem)!.GetText();

    private static bool CellShown(string id, int entry, int elem) => Cell(id, entry).GetUIElem(elem)!.gameObject.activeInHierarchy;

    /// <summary>
    /// Reads the size from the scroll's cell data, not from the drawn cell; First throws if the
    /// entry is not in the list.
    /// </summary>
    private static float CellHeight(string id, int entry) => UiDriver.Panel(id)!.GetUIScroll(kList)!.GetCellData().First(c => c.index == entry).size.y;

    /// <summary>
    /// The two steps after the tap let the list resize and redraw before the caller reads it.
    /// </summary>
    private void TapCell(string id, int entry, int elem)
    {
        ui.TapCell(id, kList, entry, elem);
        Step(2);
    }

    [Fact]
    public void The_bag_lists_bag_one_with_counts_and_the_devour_counter_and_a_cell_without_its_row_draws_empty()
    {
        OpenBag(new[] { E(kGod1, 1), E(kNoRow, 2), E(kPlain, 3, 1) });

        Assert.Equal("<color=#ff4d4d>神谕之眼</color>\n", CellText(kBag, 1, 4));
        Assert.Equal("攻击 30\n", CellText(kBag, 1, kAttr));
        // Entry 1 is unlocked and shows sprite 1090003; entry 3 was built with isLock = 1 and
        // shows 1090002.
        Assert.Equal(1090003u, Cell(kBag, 1).GetUIImage(kLock)!.spriteId);
        Assert.Equal(1090002u, Cell(kBag, 3).GetUIImage(kLock)!.spriteId);
        // The malformed string is logged and skipped; tier 3 follows tier 1.
        Assert.Equal("攻击 3\n生命 7\n", CellText(kBag, 3, kAttr));
        // Entry 2 keeps its place in the list although its id has no row: its texts are empty and
        // its element 2 is hidden, while entry 3 after it still draws normally.
        Assert.Equal("", CellText(kBag, 2, 4));
        Assert.Equal("", CellText(kBag, 2, kAttr));
        Assert.False(CellShown(kBag, 2, 2));
        Assert.Equal("吞噬3/5", UiDriver.Text(kBag, (int)V.ElemIndex.txt_info));
        // The quality labels and counts are consecutive elements, so the first one + 5 is the one
        // for quality 6.
        Assert.Equal("神话", UiDriver.Text(kBag, (int)V.ElemIndex.txt_col1 + 5));
        Assert.Equal("3", UiDriver.Text(kBag, (int)V.ElemIndex.txt_num1 + 5));
        Assert.Single(Sent(Protocol.GetEachQualityNum.Tag));
    }

    /// <summary>
    /// Change lights up when the sixth count reaches 2: a 1 leaves it at 0.3. Combine lights up for
    /// the 3 in third place, but stays dim for 2s in the first five places, and the 9 in sixth
    /// place does not light it either.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1, 0, 0, 0, 0, 1 }, 0.3f, 0.3f)]
    [InlineData(new long[] { 1, 0, 0, 0, 0, 2 }, 1f, 0.3f)]
    [InlineData(new long[] { 0, 0, 3, 0, 0, 0 }, 0.3f, 1f)]
    [InlineData(new long[] { 2, 2, 2, 2, 2, 9 }, 1f, 0.3f)]
    public void Quality_counts_dim_the_change_and_combine_groups(long[] counts, float change, float combine)
    {
        // Must come before OpenBag, as the screen asks for the counts while it opens.
        m_Counts = counts.ToList();
        OpenBag(new[] { E(kGod1, 1) });

        foreach (var e in new[] { V.ElemIndex.btn_change, V.ElemIndex.img_change, V.ElemIndex.text_change })
            Assert.Equal(change, UiDriver.Alpha(kBag, (int)e), 3);
        foreach (var e in new[] { V.ElemIndex.btn_combine, V.ElemIndex.img_combine, V.ElemIndex.text_combine })
            Assert.Equal(combine, UiDriver.Alpha(kBag, (int)e), 3);
    }

    [Fact]
    public void A_lock_touch_only_toggles_the_lock_and_the_reply_redraws_its_mark()
    {
        // Positions 4 and 7 differ from entries 1 and 2, so the request check below can tell a
        // sent position from a sent list index.
        OpenBag(new[] { E(kGod1, 4), E(kPlain, 7) });

        TapCell(kBag, 2, kLock);
        PumpUntil(() => Cell(kBag, 2).GetUIImage(kLock)!.spriteId == 1090002);
        Assert.Equal(7, Sent(Protocol.LockTreasure.Tag).Single().Body<LockTreasure.request>().pos);
        // A selection index of 0 means no cell is expanded, and 178 is the collapsed height;
        // together they show that the lock touch did not also expand the cell.
        Assert.Equal(0, ((V)GameUI.instance.GetUIView(kBag)!).m_SelIndex);
        Assert.Equal(178f, CellHeight(kBag, 2));
        Assert.Empty(log.exceptions);
    }

    /// <summary>
    /// The price row "{1,10}" asks for 10 of item 1. With 9 the price is red and the tap is
    /// refused; with exactly 10 it is green and the request goes out, so the boundary is inclusive.
    /// </summary>
    [Theory]
    [InlineData(9, "<color=#b43535>9/10</color>", false)]
    [InlineData(10, "<color=#5c976d>10/10</color>", true)]
    public void An_expanded_god_device_shows_its_price_and_devours_only_when_paid(int have, string price, bool sends)
    {
        OpenBag(new[] { E(kPlain, 1), E(kGod1, 2) });
        Currency(have);

        TapCell(kBag, 2, 2);
        Assert.Equal(178f + 140f + 60f, CellHeight(kBag, 2));
        Assert.Equal(price, CellText(kBag, 2, kPrice));
        Assert.Equal(new string('神', 30), CellText(kBag, 2, kDesc));
        // Expanding swaps the buttons: the collapsed cell's equip button disappears and the devour
        // button takes over for a god device.
        Assert.False(CellShown(kBag, 2, kEquip));
        Assert.True(CellShown(kBag, 2, kDevourBtn));

        TapCell(kBag, 2, kDevourBtn);
        if (sends)
        {
            PumpUntilSent(Protocol.DevourTreasure.Tag);
            var req = Sent(Protocol.DevourTreasure.Tag).Single().Body<DevourTreasure.request>();
            Assert.Equal((1L, 2L), (req.bag, req.pos));
        }
        else
        {
            // A refusal is visible to the player as floating text, and NoneMore confirms that no
            // request slipped out afterwards.
            Assert.Equal("材料不足", ShootTextDataCenter.instance.systemText);
            Assert.True(NoneMore(Protocol.DevourTreasure.Tag));
        }
    }

    [Fact]
    public void Expansion_moves_between_cells_and_a_touch_off_its_buttons_collapses_it()
    {
        // Listing kGod1 as already devoured makes its expanded cell show the devoured text in
        // place of a price.
        m_Devoured = new ShowOnTreasureDevourScene.response { devourTreasureIdList = new List<PDevourTreasure> { new() { treasureId = kGod1, num = 1 } } };
        OpenBag(new[] { E(kPlain, 1), E(kGod1, 2) });

        TapCell(kBag, 1, kAttr);
        // An expanded kPlain cell is still 178 high, so its height cannot show whether it is
        // expanded. It gets neither devour button nor price because it is not a god device.
        Assert.Equal(178f, CellHeight(kBag, 1));
        Assert.False(CellShown(kBag, 1, kDevourBtn));
        Assert.Equal("", CellText(kBag, 1, kPrice));
        TapCell(kBag, 2, kAttr);
        Assert.Equal(178f, CellHeight(kBag, 1));
        Assert.Equal(378f, CellHeight(kBag, 2));
        Assert.Equal("已吞噬", CellText(kBag, 2, kPrice));

        // The second tap lands on the attribute text, not on a button, and so closes the cell it
        // had opened.
        TapCell(kBag, 2, kAttr);
        Assert.Equal(178f, CellHeight(kBag, 2));
        Assert.Equal(0, ((V)GameUI.instance.GetUIView(kBag)!).m_SelIndex);
    }

    /// <summary>
    /// Three equipped leaves room for a fourth, so the move is sent; with four the tap is refused.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Equip_sends_the_move_until_four_are_equipped(int equipped, bool sends)
    {
        OpenBag(new[] { E(kPlain, 5) }, equipped);

        TapCell(kBag, 1, kEquip);
        if (sends)
        {
            PumpUntilSent(Protocol.TreasureChangePos.Tag);
            var req = Sent(Protocol.TreasureChangePos.Tag).Single().Body<TreasureChangePos.request>();
            // The move names the source position and bag (5 in bag 1) and the target bag 3, the
            // equipped one.
            Assert.Equal((5L, 1L, 3L), (req.pos1, req.bag1, req.bag2));
            Assert.Empty(m_Events);
        }
        else
        {
            Assert.Equal("装备栏已满", ShootTextDataCenter.instance.systemText);
            // A full row raises the event as well as the text, so other listeners can react to it.
            Assert.Equal(new[] { MsgEnum.EquipHadFull }, m_Events);
            Assert.True(NoneMore(Protocol.TreasureChangePos.Tag));
        }
    }

    [Fact]
    public void Expanded_equip_and_combine_without_a_compound_sorts_and_collapses()
    {
        // No count among the first five reaches 3, so there is nothing to compound and the combine
        // button falls back to sorting the bag.
        m_Counts = new List<long> { 2, 2, 2, 2, 2, 9 };
        OpenBag(new[] { E(kPlain, 1), E(kGod1, 2) });

        TapCell(kBag, 1, kAttr);
        TapCell(kBag, 1, kDetailEquip);
        PumpUntilSent(Protocol.TreasureChangePos.Tag);
        Assert.Equal(1, Sent(Protocol.TreasureChangePos.Tag).Single().Body<TreasureChangePos.request>().pos1);

        // Cell 2 is expanded first so that the selection index is not 0 before the sort; otherwise
        // the collapse check below would prove nothing.
        TapCell(kBag, 2, kAttr);
        ui.Tap(kBag, (int)V.ElemIndex.btn_combine);
        PumpUntilSent(Protocol.OneKeyToSortBag.Tag);
        Assert.Equal(0, ((V)GameUI.instance.GetUIView(kBag)!).m_SelIndex);
        Assert.Empty(Sent(Protocol.OneKeyToCompoundTreasure.Tag));
    }

    [Fact]
    public void A_compound_asks_for_the_new_counts_and_rebuilds_the_list_and_a_pushed_treasure_appends_one_cell()
    {
        m_Counts = new List<long> { 3, 0, 0, 0, 0, 0 };
        // The entry with treasure id 0 is an empty slot and must not become a cell, so three
        // entries leave two treasures.
        server.Reply(Protocol.OneKeyToCompoundTreasure.Tag, _ => new OneKeyToCompoundTreasure.response { CompoundBag = new List<PCompoundBag> { E(kGod2, 1), E(0, 2), E(kPlain, 3) } });
        var bag = Enumerable.Range(1, 6).Select(p => E(kPlain, p)).ToArray();
        OpenBag(bag);
        TapCell(kBag, 2, kAttr);

        ui.Tap(kBag, (int)V.ElemIndex.btn_combine);
        // The first request came from opening the screen; the second shows that the counts are
        // fetched again after the compound.
        PumpUntilSent(Protocol.GetEachQualityNum.Tag, 2);
        PumpUntil(() => UiDriver.Cell(kBag, kList, 3) == null);
        Assert.Equal("<color=#ff4d4d>天罚雷枪</color>\n", CellText(kBag, 1, 4));
        Assert.Equal(178f, CellHeight(kBag, 2));
        Assert.Empty(Sent(Protocol.OneKeyToSortBag.Tag));

        // Bag 1 now holds 2; the push that brings it to 7 appends the seventh cell to the rebuilt six.
        var list = UiDriver.Panel(kBag)!.GetUIScroll(kList)!;
        // Positions 4 to 8 make five pushes: 2 + 5 = 7 treasures. The first of them lands in entry
        // 3, directly behind the two that were left.
        for (var p = 4; p <= 8; p++) Push(Protocol.AddTreasureToBag.Tag, new AddTreasureToBag.response { bag = 1, pos1 = p, treasureId = kGod1 });
        PumpUntil(() => M.instance.m_BagList.Count == 7);
        Step(2);
        Assert.Equal(7, list.dataCount);
        Assert.Equal("<color=#ff4d4d>神谕之眼</color>\n", CellText(kBag, 3, 4));
    }

    [Fact]
    public void The_god_device_swap_marks_two_asks_for_offers_and_the_confirmed_offer_replaces_them()
    {
        // The second reply names positions 1 and 3 as used up and position 9 as the place of the
        // new treasure; the final list check depends on these numbers.
        server.Reply(Protocol.GodDeviceInBag.Tag, _ => new GodDeviceInBag.response { ChooseSSList = new List<long> { kOffer, kGod3 } })
            .Reply(Protocol.AfterGodDeviceInBag.Tag, f => new AfterGodDeviceInBag.response { pos1 = 1, pos2 = 3, pos3 = 9 });
        OpenBag(new[] { E(kGod1, 1), E(kPlain, 2), E(kGod2, 3), E(kGod3, 4) });
        ui.Tap(kBag, (int)V.ElemIndex.btn_change);
        PumpUntil(() => UiDriver.IsShown(kChange) && UiDriver.Cell(kChange, kList, 3) != null);
        Assert.False(UiDriver.IsShown(kBag));

        // Only the god devices, in bag order, their cells sized by their descriptions.
        Assert.Equal(new long[] { 1, 3, 4 }, ((C)GameUI.instance.GetUIView(kChange)!).m_ChangeList.Select(e => e.pos));
        Assert.Equal(178f + 40f + 40f, CellHeight(kChange, 2));
        Assert.Equal("选择<color=#fb3265>(0/2)</color>", UiDriver.Text(kChange, (int)C.ElemIndex.txt_num));
        // With no marks set the button must not ask for offers.
        ui.Tap(kChange, (int)C.ElemIndex.btn_change);
        Assert.True(NoneMore(Protocol.GodDeviceInBag.Tag));

        TapCell(kChange, 1, kEquip);
        TapCell(kChange, 2, kEquip);
        // The third tap is ignored because two are already marked. The stored marks are bag
        // positions, so entry 2 appears as 3.
        TapCell(kChange, 3, kEquip);
        Assert.Equal(new[] { 1, 3 }, M.instance.godRechangeSelList);
        Assert.True(CellShown(kChange, 2, kMark));
        Assert.False(CellShown(kChange, 3, kMark));
        Assert.Equal("选择<color=#50c72a>(2/2)</color>", UiDriver.Text(kChange, (int)C.ElemIndex.txt_num));

        ui.Tap(kChange, (int)C.ElemIndex.btn_change);
        PumpUntil(() => UiDriver.IsShown(kGodSel));
        Step(2);
        // With two offers the third slot stays hidden, background and frame alike; the frame is at
        // good1 + 12 because an offer's elements repeat every 6. The first offer starts out
        // selected.
        Assert.False(UiDriver.Visible(kGodSel, (int)G.ElemIndex.img_goodbg3));
        Assert.False(UiDriver.Visible(kGodSel, (int)G.ElemIndex.good1 + 12));
        Assert.True(UiDriver.Visible(kGodSel, (int)G.ElemIndex.img_goodsSel1));
        Assert.False(UiDriver.Visible(kGodSel, (int)G.ElemIndex.img_goodsSel2));
        Assert.Equal("<color=#ff4d4d>冥河权杖</color>", UiDriver.Text(kGodSel, (int)G.ElemIndex.text_1));
        Assert.Equal("攻击 9\n", UiDriver.Text(kGodSel, (int)G.ElemIndex.text_2));

        ui.Tap(kGodSel, (int)G.ElemIndex.img_goodbg2);
        Step();
        Assert.True(UiDriver.Visible(kGodSel, (int)G.ElemIndex.img_goodsSel2));
        Assert.False(UiDriver.Visible(kGodSel, (int)G.ElemIndex.img_goodsSel1));
        ui.Tap(kGodSel, (int)G.ElemIndex.btn_sure);
        PumpUntil(() => !UiDriver.IsShown(kGodSel));
        var req = Sent(Protocol.AfterGodDeviceInBag.Tag).Single().Body<AfterGodDeviceInBag.request>();
        // The request carries the two marked positions and the id of the offer tapped last, kGod3,
        // not the preselected kOffer.
        Assert.Equal((1L, 3L, (long)kGod3), (req.pos1, req.pos2, req.treasureId));

        Step(2);
        Assert.True(UiDriver.IsShown(kChange));
        // Positions 1 and 3 are gone, 4 was never marked and stays, and 9 is the new device.
        Assert.Equal(new long[] { 4, 9 }, ((C)GameUI.instance.GetUIView(kChange)!).m_ChangeList.Select(e => e.pos));
        Assert.Empty(M.instance.godRechangeSelList);
    }

    /// <summary>The bag's change button, two god devices marked, the change button: "godsel" opens on the server's offers.</summary>
    private void OpenGodSel(params long[] offers)
    {
        // Registered before the bag opens, with the offers in the order given, so offer k on
        // screen is offers[k].
        server.Reply(Protocol.GodDeviceInBag.Tag, _ => new GodDeviceInBag.response { ChooseSSList = offers.ToList() });
        OpenBag(new[] { E(kGod1, 1), E(kGod2, 2) });
        ui.Tap(kBag, (int)V.ElemIndex.btn_change);
        PumpUntil(() => UiDriver.Cell(kChange, kList, 2) != null);
        TapCell(kChange, 1, kEquip);
        TapCell(kChange, 2, kEquip);
        ui.Tap(kChange, (int)C.ElemIndex.btn_change);
        PumpUntil(() => UiDriver.IsShown(kGodSel));
        Step(2);
    }

    // Offer k's frame (16 + 6k) opens the tip of offer k: its name, all five tiers and its description.
    [Theory]
    [InlineData(0, kOffer, "<color=#ff4d4d>冥河权杖</color>", "攻击 9\n", "权杖")]
    [InlineData(1, kGod2, "<color=#ff4d4d>天罚雷枪</color>", "生命 40\n", "雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷雷")]
    [InlineData(2, kGod1, "<color=#ff4d4d>神谕之眼</color>", "攻击 30\n生命 5\n", "神神神神神神神神神神神神神神神神神神神神神神神神神神神神神神")]
    public void A_tap_on_an_offer_s_frame_opens_the_tip_of_that_offer(int k, int id, string name, string attr, string desc)
    {
        OpenGodSel(kOffer, kGod2, kGod1);
        Assert.Equal(name, UiDriver.Text(kGodSel, (int)G.ElemIndex.text_1 + 6 * k));

        ui.Tap(kGodSel, (int)G.ElemIndex.good1 + 6 * k);
        PumpUntil(() => UiDriver.IsShown(kTip));
        Step();
        Assert.Equal(id, M.instance.tipId);
        Assert.Equal((name, attr, desc), (UiDriver.Text(kTip, (int)T.ElemIndex.text), UiDriver.Text(kTip, (int)T.ElemIndex.text_attr), UiDriver.Text(kTip, (int)T.ElemIndex.text_desc)));
        Assert.True(UiDriver.IsShown(kGodSel));
        // Opening a tip is only a look: the selection screen stays open beneath it and nothing is
        // confirmed.
        Assert.Empty(Sent(Protocol.AfterGodDeviceInBag.Tag));
    }

    [Fact]
    public void Closing_the_god_device_list_clears_the_marks_and_the_back_button_returns_to_the_bag()
    {
        OpenBag(new[] { E(kGod1, 1), E(kGod2, 2) });
        ui.Tap(kBag, (int)V.ElemIndex.btn_change);
        PumpUntil(() => UiDriver.Cell(kChange, kList, 2) != null);
        TapCell(kChange, 1, kEquip);
        TapCell(kChange, 2, kEquip);
        // A second tap on a marked cell removes its mark, taking the counter from 2 back to 1.
        TapCell(kChange, 2, kEquip);
        Assert.Equal(new[] { 1 }, M.instance.godRechangeSelList);
        Assert.Equal("选择<color=#fb3265>(1/2)</color>", UiDriver.Text(kChange, (int)C.ElemIndex.txt_num));

        ui.Tap(kChange, (int)C.ElemIndex.btn_back);
        PumpUntil(() => UiDriver.IsShown(kBag));
        Assert.False(UiDriver.IsShown(kChange));
        // The marks live on the shared data centre and not on the screen, so they would still be
        // there at the next opening if closing did not clear them.
        Assert.Empty(M.instance.godRechangeSelList);
    }

    /// <summary>
    /// The colours run opposite to the mark counter: here green means there is room left and red
    /// means the limit is reached.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "<color=#50c72a>(3/5)</color>")]
    [InlineData(5, 5, "<color=#fb3265>(5/5)</color>")]
    public void The_devour_list_shows_the_devoured_in_first_devour_order_with_its_counter(int num, int max, string counter)
    {
        // kGod2 is listed before kGod1 although its id is higher, so the cell order below can only
        // come from the reply.
        m_Devoured = new ShowOnTreasureDevourScene.response
        {
            devourTreasureTypeNum = num, devourTreasureTypeNumMax = max,
            devourTreasureIdList = new List<PDevourTreasure> { new() { treasureId = kGod2, num = 1 }, new() { treasureId = kGod1, num = 2 } },
        };
        OpenBag(new[] { E(kPlain, 1) });
        ui.Tap(kBag, (int)V.ElemIndex.txt_info);
        PumpUntil(() => UiDriver.Cell(kDevour, kList, 2) != null);
        Step();

        Assert.False(UiDriver.IsShown(kBag));
        Assert.Equal(counter, UiDriver.Text(kDevour, (int)D.ElemIndex.txt_num));
        Assert.Equal("<color=#ff4d4d>天罚雷枪</color>\n", CellText(kDevour, 1, 4));
        Assert.Equal("<color=#ff4d4d>神谕之眼</color>\n", CellText(kDevour, 2, 4));
        Assert.Equal(178f + 40f + 40f, CellHeight(kDevour, 1));
        // Devoured treasures are for reading only in this list, so the lock is hidden.
        Assert.False(CellShown(kDevour, 1, kLock));
        Assert.False(CellShown(kDevour, 1, 0));

        ui.Tap(kDevour, (int)D.ElemIndex.btn_back);
        PumpUntil(() => UiDriver.IsShown(kBag));
    }

    private static GameObject Anchor(float x, float y)
    {
        var go = new GameObject("anchor");
        go.transform.position = new Vector3(x, y, 0f);
        return go;
    }

    /// <summary>
    /// A null anchor is allowed and leaves the tip at its resting place. The step after the wait
    /// matters when a tip is already showing, because the wait can then be met at once.
    /// </summary>
    private void ShowTip(int id, GameObject? anchor)
    {
        GoodInfoHandle.instance.ShowGoodTip(id, anchor);
        PumpUntil(() => UiDriver.IsShown(kTip));
        Step();
    }

    /// <summary>
    /// The tip extends right and down from its corner. At x = 1870 a 400-wide body would pass the
    /// 1920 edge, so the corner moves to 1520; at y = 100 a 370-high body would drop below 0, so it
    /// rises to 370. The last anchor fits and is used unchanged.
    /// </summary>
    public static TheoryData<float, float, float, float> Anchors => new()
    {
        // anchor x, y: where the tip's corner stands (a 400-wide body, 370 high)
        { 1920f - 50f, 600f, 1920f - 400f, 600f },
        { 300f, 100f, 300f, 370f },
        { 300f, 700f, 300f, 700f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void The_item_tip_opener_shows_a_treasure_s_tip_at_the_anchor_kept_on_screen(float ax, float ay, float x, float y)
    {
        Connect();
        ShowTip(kGod2, Anchor(ax, ay));

        Assert.Equal(kGod2, M.instance.tipId);
        Assert.Equal("<color=#ff4d4d>天罚雷枪</color>", UiDriver.Text(kTip, (int)T.ElemIndex.text));
        Assert.Equal("<color=#ff4d4d>神话</color>", UiDriver.Text(kTip, (int)T.ElemIndex.text_quality));
        // The text row is "宝物{0}", and its placeholder is filled with nothing here.
        Assert.Equal("宝物", UiDriver.Text(kTip, (int)T.ElemIndex.text_s));
        Assert.Equal("生命 40\n", UiDriver.Text(kTip, (int)T.ElemIndex.text_attr));
        var bg = UiDriver.Elem(kTip, (int)T.ElemIndex.img_bg).rectTransform!;
        // The division is on integers: 25 / 12 = 2, and 2 * 60 + 250 = 370, the height assumed in
        // Anchors.
        Assert.Equal(25 / 12 * 60 + 250f, bg.rect.height);
        Assert.Equal(bg.rect.height, UiDriver.Elem(kTip, (int)T.ElemIndex.img_line1).rectTransform!.rect.height);
        Assert.Equal((x, y), (bg.position.x, bg.position.y));
    }

    [Fact]
    public void The_tip_lists_all_five_tiers_stays_put_without_anchor_and_its_release_reaches_the_screen_beneath()
    {
        OpenBag(new[] { E(kPlain, 1) });
        ShowTip(kGod1, null);
        // Taken before any anchor has moved the tip, as the reference for the last check.
        var rest = UiDriver.Elem(kTip, (int)T.ElemIndex.img_bg).rectTransform!.anchoredPosition;
        Assert.Equal("攻击 30\n生命 5\n", UiDriver.Text(kTip, (int)T.ElemIndex.text_attr));
        Assert.Equal(30 / 12 * 60 + 250f, UiDriver.Elem(kTip, (int)T.ElemIndex.img_bg).rectTransform!.rect.height);

        // The devour counter lies beneath; the release that closes the tip also clicks it.
        var beneath = UiDriver.Centre(kBag, (int)V.ElemIndex.txt_info);
        // Taps a screen point instead of an element, so the hit goes to whatever lies there, the
        // tip included.
        ui.TapAt(beneath);
        PumpUntil(() => UiDriver.IsShown(kDevour));
        Assert.False(UiDriver.IsShown(kTip));

        // Moves the tip away first, so that the next call without an anchor has to bring it back
        // to the resting place and not just leave it where it was.
        ShowTip(kGod1, Anchor(300f, 700f));
        ShowTip(kPlain, null);
        Assert.Equal(rest, UiDriver.Elem(kTip, (int)T.ElemIndex.img_bg).rectTransform!.anchoredPosition);
    }
}
