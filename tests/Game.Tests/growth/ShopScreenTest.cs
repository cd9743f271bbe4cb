/*
 * Sets up the shop's server replies, tables and panels, and gives derived tests the steps for
 * opening pages, tapping cells and reading what is drawn. The constructor prepares the lobby
 * driver and its script; a test then adjusts the reply fields and calls OpenShop or OpenGiftPage,
 * which start the tables, open the lobby and wait for the page's list. Each scripted reply reads
 * its field when the request arrives, so a field changed later affects the next request. Tests
 * that need the page before its list arrives call StartShopTables and take the remaining steps
 * themselves.
 */
using Corvane.Tests.Lobby;
using Engine;
using ReZovodiza;
using SprotoType;
using static Corvane.Tests.Lobby.LobbyDriver;

namespace Corvane.Tests.Growth;

/// <summary>
/// The shop pages over the scripted server, reached through the lobby's shop button: small shop
/// tables, the replies of 461 to 467 taken from the fields below, the server clock and the zone set by tests.
/// The lobby is a <see cref="LobbyDriver"/>.
/// </summary>
public abstract class ShopScreenTest : UiTest
{
    public const string kLobby = LobbyDriver.kLobby;
    /// <summary>
    /// These ids are constants because theories pass them as attribute arguments, which must be
    /// known at compile time.
    /// </summary>
    public const string kShop = "shop_view", kGift = "shop_gift_view", kTip = "shop_tip", kMoreTip = "shop_more_tip",
        kGiftTip = "shop_gift_tip", kShopLv = "shop_lv_view";
    /// <summary>
    /// Products and packs refer to a currency by its ShopCurrencyType row: row 2 leads to gold and
    /// row 3 to gems through CurId. Amounts owned are kept under these item ids, not under the row
    /// numbers.
    /// </summary>
    public const uint kGold = 2000001, kGem = 2000002;

    /// <summary>
    /// The list holds two special cases: 104 is sold out, and 999 has no ShopItem row and is
    /// dropped from the page. Gold appears twice, as 5 and then 730, and the later amount is the
    /// one that counts.
    /// </summary>
    protected GetShopMainScene.response main = new()
    {
        product = new List<PProduct> { P(101), P(102), P(103), P(104, 2), P(999) },
        shopLvInformation = new PShopLvInformation { lv = 3, exp = 40, nextExp = 100 },
        item = new List<PItem> { new() { id = kGold, num = 5 }, new() { id = kGem, num = 40 }, new() { id = kGold, num = 730 } },
    };
    /// <summary>
    /// The page shows the pack's price from nowSum, 60, while the rows of its contents 301 and 302
    /// add up to 20 + 30 = 50. The difference tells which source a displayed price came from.
    /// </summary>
    protected GetShopGiftBag.response gifts = new()
    {
        gifts = new List<PGift> { new() { id = 201, state = 0, endTime = 0, nowSum = 60, beforeSum = 90, products = new List<PProduct> { P(301), P(302, 2) } } },
        shopLvInformation = new PShopLvInformation { lv = 3, exp = 40, nextExp = 100 },
        item = new List<PItem> { new() { id = kGold, num = 730 }, new() { id = kGem, num = 40 } },
    };
    /// <summary>
    /// By default the product comes back still on sale under the requested id. The gold is a fixed
    /// 610, which fits one purchase of 101 (730 - 120) whatever product or count is asked for.
    /// </summary>
    protected Func<Corvane.ServerKit.LoopbackServer.Frame, BuyProduct.response?> buy = f => new BuyProduct.response
    {
        errCode = 0, product = P(f.Body<BuyProduct.request>().id, 0), item = new PItem { id = kGold, num = 610 },
    };
    /// <summary>
    /// The pack comes back sold out, with gold at 730 - 60 = 670, the price of pack 201.
    /// </summary>
    protected Func<Corvane.ServerKit.LoopbackServer.Frame, BuyGiftBag.response?> buyGift = f => new BuyGiftBag.response
    {
        errCode = 0, gift = new PGift { id = f.Body<BuyGiftBag.request>().id, state = 2 }, item = new PItem { id = kGold, num = 670 },
    };
    /// <summary>
    /// State 2 is also what the scripted claim reply returns, so level 1 starts as already claimed
    /// while level 2 is still in state 1.
    /// </summary>
    protected GetShopLvRewardInformation.response rewards = new()
    {
        canGetReward = new List<PShopReward> { new() { lv = 1, state = 2 }, new() { lv = 2, state = 1 } },
    };
    /// <summary>
    /// The name has to match an Abb in the Attr table, where atk is the only row.
    /// </summary>
    protected GetShopAttr.response attrs = new() { attr = new List<PHAttr> { new() { name = "atk", num = 5 } } };

    /// <summary>
    /// State 0 is on sale and 2 is sold out. Each call makes a new record, so lists built with it
    /// share none.
    /// </summary>
    protected static PProduct P(long id, long state = 0) => new() { id = id, state = state, num = 0 };

    protected ShopScreenTest()
    {
        lobby = new LobbyDriver(ui).Screens();
        lobby.script = Script;
        ui.UsePackagedPanels(kShop, kGift, kTip, kMoreTip, kGiftTip, kShopLv, "goodtip");
        // The cell layouts are read from the host's default resources and put in the test folder,
        // so the element numbers used by the tests follow those layouts. A missing layout throws
        // here, before any test body runs.
        foreach (var cell in new[] { "shop_item", "shop_gift_item", "shop_gift_tip_item", "shop_lv_item" })
            folder.Json("res/ui/prefab/" + cell, File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + cell + ".json")));
        // The login creates the currency store; the shop hears its pushes through it.
        _ = GoodInfoHandle.instance;
    }

    protected LobbyDriver lobby { get; }

    /// <summary>
    /// This can be null, so tests use it only after the shop has been opened.
    /// </summary>
    protected ScriptedServer? server => lobby.server;

    /// <inheritdoc cref="NetDriver.PumpUntil"/>
    protected void PumpUntil(Func<bool> condition, int maxFrames = 400) => lobby.net.PumpUntil(condition, maxFrames);

    protected int Received(int tag) => lobby.Received(tag);

    protected List<long> SentTags() => lobby.SentTags();

    protected static ReZovodiza.Text Text(uint id, string text) => LobbyDriver.Text(id, text);

    /// <summary>
    /// The lambdas go through the fields on each request. Passing buy or buyGift directly would tie
    /// the script to the first delegate and ignore one that a test assigns later.
    /// </summary>
    private ScriptedServer Script(ScriptedServer s) => s
        .Reply(Protocol.GetShopMainScene.Tag, _ => main)
        .Reply(Protocol.GetShopGiftBag.Tag, _ => gifts)
        .Reply(Protocol.BuyProduct.Tag, f => buy(f))
        .Reply(Protocol.BuyGiftBag.Tag, f => buyGift(f))
        .Reply(Protocol.GetShopLvRewardInformation.Tag, _ => rewards)
        .Reply(Protocol.GetShopLvReward.Tag, f => new GetShopLvReward.response { lv = f.Body<GetShopLvReward.request>().lv, state = 2 })
        .Reply(Protocol.GetShopAttr.Tag, _ => attrs);

    /// <summary>The shop's tables with the lobby's; item 2000004 is bought in quantities at 120 gold.</summary>
    protected void StartShopTables(params (string table, byte[] bytes)[] tables)
    {
        // Rows refer to each other by id. Product 101 has ProductType 3, so it belongs to the
        // third tab, and CurrencyType 2, so it is paid in gold; 102 shares the tab but costs gems.
        // Pack 201 includes content rows 301 and 302. Row 1 of both type tables stands for
        // everything and filters nothing out.
        var all = new Dictionary<string, byte[]>
        {
            ["ShopItemType"] = TableBuilder.Rows(
                new ShopItemType { Id = 1, TypeName = "全部", TypeIcon = 1, TypeIconSelect = 2 },
                new ShopItemType { Id = 2, TypeName = "特惠", TypeIcon = 3, TypeIconSelect = 4 },
                new ShopItemType { Id = 3, TypeName = "道具", TypeIcon = 5, TypeIconSelect = 6 }),
            ["ShopCurrencyType"] = TableBuilder.Rows(
                new ShopCurrencyType { Id = 1, CurName = "全部", CurIcon = 10 },
                new ShopCurrencyType { Id = 2, CurId = kGold, CurName = "金币", CurIcon = 11 },
                new ShopCurrencyType { Id = 3, CurId = kGem, CurName = "钻石", CurIcon = 12 },
                new ShopCurrencyType { Id = 4, CurId = 2000003, CurName = "令牌", CurIcon = 13 }),
            ["ShopItem"] = TableBuilder.Rows(
                new ShopItem { Id = 101, Item = 2000004, Stackable = 1, ProductType = 3, CurrencyType = 2, FinalPrice = 120 },
                new ShopItem { Id = 102, Item = 2000005, ProductType = 3, CurrencyType = 3, FinalPrice = 50, Discount = 1, OriginalPrice = 80 },
                new ShopItem { Id = 103, Item = 2000006, ProductType = 2, CurrencyType = 2, FinalPrice = 10 },
                new ShopItem { Id = 104, Item = 2000007, ProductType = 3, CurrencyType = 2, FinalPrice = 30 }),
            ["ShopGiftpack"] = TableBuilder.Rows(new ShopGiftpack { Id = 201, Name = "新手礼包", Currency = 2, Include = { 301, 302 } }),
            ["ShopGiftpackContent"] = TableBuilder.Rows(
                new ShopGiftpackContent { Id = 301, Item = 2000001, FinalPrice = 20, Discount = 1, OriginalPrice = 40 },
                new ShopGiftpackContent { Id = 302, Item = 2000002, FinalPrice = 30 }),
            ["ShopLvl"] = TableBuilder.Rows(new ShopLvl { Id = 1, Exp = 50 }, new ShopLvl { Id = 2, Exp = 100 }, new ShopLvl { Id = 3, Exp = 200 }),
            ["ShopLvlAttr"] = TableBuilder.Rows(
                new ShopLvlAttr { Id = 1, ShopLvl = 1, AttrReward = { "atk:5" } },
                new ShopLvlAttr { Id = 2, ShopLvl = 2, AttrReward = { "atk:8", "nope:1" } }),
            ["Item"] = Items(Item(2000001, "金币袋"), Item(2000002, "宝石"), Item(2000003, "钥匙"), Item(2000004, "卷轴"),
                Item(2000005, "药水"), Item(2000006, "羽毛"), Item(2000007, "矿石")),
            ["Attr"] = TableBuilder.Rows(new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1 }),
            ["Text"] = TableBuilder.Rows(
                Text(1015001, "商店"), Text(1015002, "已售罄"), Text(1015003, "商店等级"), Text(1015004, "商品"), Text(1015005, "礼包"),
                Text(1015006, "购买失败"), Text(1015007, "{0}不足"), Text(1015008, "拥有{0}："), Text(1015009, "购买成功"),
                Text(1015010, "剩余{0}天"), Text(1015011, "截止{0}"), Text(1015012, "礼包内容"), Text(1015013, "等级加成"),
                Text(1015014, "等级奖励"), Text(1005026, "暂无加成"),
                Text(1026001, "今日"), Text(1026002, "无"), Text(1026004, "说明"), Text(1026005, "可领取"), Text(1026006, "点击领取")),
        };
        // A table given by a test replaces the default of that name completely and is not merged
        // row by row. A ShopItem table with one row therefore leaves the other default products
        // without rows. If a name is given twice, the last one wins.
        foreach (var (table, bytes) in tables) all[table] = bytes;
        lobby.StartTables(all.Select(p => (p.Key, p.Value)).ToArray());
    }

    protected static ShopView shopView => (ShopView)GameUI.instance.views[kShop];

    /// <summary>From the lobby's shop button to the product page with its first list drawn.</summary>
    protected void OpenShop(params (string table, byte[] bytes)[] tables)
    {
        // The tables must be in place before the lobby opens, because the pages are drawn from
        // their rows.
        StartShopTables(tables);
        lobby.OpenLobby();
        ui.Tap(kLobby, 28);
        // The page is shown before its list exists, as m_List stays null until the main reply has
        // been handled. Waiting for visibility alone would let a test read an empty page.
        PumpUntil(() => UiDriver.IsShown(kShop) && shopView.m_List != null);
        frames.Step(2);
    }

    /// <summary>The gift-pack page through the product page's page tab, drawn on the 462 reply.</summary>
    protected void OpenGiftPage(params (string table, byte[] bytes)[] tables)
    {
        OpenShop(tables);
        ui.Tap(kShop, 59);
        // The gift page is also shown only as a first step, so the wait includes its own m_List.
        PumpUntil(() => UiDriver.IsShown(kGift) && ((ShopGift)GameUI.instance.views[kGift]).m_List != null);
        frames.Step(2);
    }

    protected static List<UICell> Cells(string id, int elem) => UiDriver.Cells(id, elem);

    /// <summary>
    /// The ids appear in list order after the tab and currency filters, without products that lack
    /// a row.
    /// </summary>
    protected static long[] Shown(ShopView v) => v.m_ProductList.Select(p => p.id).ToArray();

    /// <summary>Taps cell element <paramref name="elem"/> of the shown cell at <paramref name="index"/>.</summary>
    protected void TapCell(string id, int list, int index, int elem)
    {
        // Entries are matched by their own index, which starts at 1, and not by their position in
        // the returned cells. Single throws if no cell, or more than one, has that index.
        var cell = UiDriver.Panel(id)!.GetUIScroll(list)!.GetCellData().Single(c => c.index == index).uicell;
        var e = cell.GetUIElem(elem)!;
        // The rectangle is refreshed before its centre is used, since a list can move its cells
        // and an outdated centre would send the tap elsewhere.
        e.RefreshUIRect();
        ui.TapAt(e.uiRect.center);
    }

    /// <summary>
    /// The sprite of the shown image a player reads beside <paramref name="amount"/>: the one of
    /// <paramref name="container"/> (a panel or a cell) nearest to it on screen, which must touch it.
    /// </summary>
    protected static uint IconBeside(UIPanel container, UIElement amount)
    {
        var at = amount.rectTransform!.worldRect;
        UIImage? near = null;
        var nearest = float.MaxValue;
        for (var i = 0; i < container.elemCount; i++)
        {
            // Images without a sprite and images hidden by themselves or by a parent can't be read
            // by a player, so they must not win as nearest.
            if (container.GetUIElem(i) is not UIImage { spriteId: not 0 } image || !image.gameObject.activeInHierarchy) continue;
            var v = image.rectTransform!.worldRect.center - at.center;
            // The squared distance orders the images just as the true distance would. With the
            // strict comparison below, the earlier element wins a tie.
            var d = v.x * v.x + v.y * v.y;
            if (d < nearest) (near, nearest) = (image, d);
        }
        var text = amount is UITMPText t ? t.GetText() : "";
        Assert.True(near != null, $"no icon is shown near '{text}'");
        var r = near!.rectTransform!.worldRect;
        // The gap on an axis is 0 where the rectangles overlap and otherwise the space between
        // their facing edges. An icon ending at x 40 beside an amount starting at 44 gives 4.
        var gapX = Math.Max(0f, Math.Max(r.xMin - at.xMax, at.xMin - r.xMax));
        var gapY = Math.Max(0f, Math.Max(r.yMin - at.yMax, at.yMin - r.yMax));
        // A small gap still counts as touching: a quarter of the shortest side of either
        // rectangle. For an amount of 80 by 20 and an icon of 32 by 32 the limit is 5, so a gap of
        // 4 passes and 6 fails.
        var slack = 0.25f * Math.Min(Math.Min(at.width, at.height), Math.Min(r.width, r.height));
        Assert.True(gapX <= slack && gapY <= slack, $"the icon nearest to '{text}' (sprite {near.spriteId}) stands {gapX}, {gapY} away from it");
        return near.spriteId;
    }

    /// <summary>The server clock at <paramref name="second"/> seconds since 1970.</summary>
    protected static void SetServerSecond(long second) => TimeCtrl.SetServerClock(second * 1000, TimeCtrl.clientMillisecond);

    /// <summary>The zone the local dates are shown in.</summary>
    protected void SetZone(TimeZoneInfo zone) => frames.clock.localZone = zone;

    public override void Dispose()
    {
        // The lobby driver was built on the inherited ui, so it is released before the base class
        // cleans up.
        lobby.Dispose();
        base.Dispose();
    }
}
