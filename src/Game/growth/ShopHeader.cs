/*
 * Runs the header that a page owns and places through a map of element indices. The page builds it
 * once with two callbacks and calls Load at each of its own loads, which stores the panel,
 * registers the triggers and resets the picker; the update methods do nothing before that.
 * SelCurrency opens the picker, and CloseCurrency handles taps on the background and the entries,
 * turning the tapped element's index into a currency row and calling the page back when the choice
 * changed. m_CurrencyType is the shared result: pages read it to filter their lists.
 */
using System.Globalization;
using Google.Protobuf.Collections;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>Where the page header sits on one shop page: element indices and trigger orders.</summary>
public sealed record ShopHeaderMap(
    int bg, int back2, int back2Order, int back, int backOrder, int lvArea, int lvAreaOrder, int bar,
    int pickerBg, int pickerBtn, int pickerBtnOrder, int nowIcon, int nowTxt, int entryIcon, int entryTxt,
    int moneyIcon, int moneyTxt, int title, int page1, int page2, int pageTab, int pageTabOrder,
    int lvTxt, int numTxt);

/// <summary>
/// The header both shop pages share: title and page texts, back buttons to the lobby, the level area
/// and bar, the money bar and the currency picker, at the indices of its page's map; the page tab
/// runs its page's own action.
/// </summary>
public sealed class ShopHeader
{
    public const string kShopLv = "shop_lv_view";
    public const uint kTitle = 1015001, kPage1 = 1015004, kPage2 = 1015005, kLvText = 1015003;
    /// <summary>
    /// Both entry lists are filled to this length, with null for an element the panel lacks, and
    /// CloseCurrency relies on that when it indexes them.
    /// </summary>
    public const int kMaxCurrency = 5;

    private readonly ShopHeaderMap m_Map;
    private readonly UIView m_Page;
    private readonly Action m_OnCurrencyChanged;
    private readonly UITrigger.TriggerResponse m_CloseCurrency, m_PageTab;
    private UIPanel? m_Panel;

    /// <summary>
    /// Row number in ShopCurrencyType, counted from 1, not a position in the lists below.
    /// </summary>
    public int m_CurrencyType = 1;
    public int m_CurrencyNum;
    public int m_MoneyNum = 3;
    public bool m_CurrencyBgState;

    /// <summary>The picker's entries and the money bar, collected at each load.</summary>
    public readonly List<UIImage?> m_CurrencyIcon = new(), m_MoneyIcon = new();
    public readonly List<UITMPText?> m_CurrencyTxt = new(), m_MoneyTxt = new();

    public ShopHeader(ShopHeaderMap map, UIView page, Action onCurrencyChanged, Action onPageTab)
    {
        m_Map = map;
        m_Page = page;
        m_OnCurrencyChanged = onCurrencyChanged;
        m_CloseCurrency = UITouch.OnClick(CloseCurrency);
        m_PageTab = UITouch.OnClick(onPageTab);
    }

    public ShopHeaderMap map => m_Map;

    /// <summary>At each load: texts, triggers, picker entries and money icons; currency 1, picker closed.</summary>
    public void Load(UIPanel pnl)
    {
        // Stored first, since ShowSelectedCurrency and CloseCurrency further down work on the
        // stored panel.
        m_Panel = pnl;
        var m = m_Map;
        pnl.GetUITMPText(m.title)?.SetText(kTitle);
        pnl.GetUITMPText(m.page1)?.SetText(kPage1);
        pnl.GetUITMPText(m.page2)?.SetText(kPage2);
        var normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, m.back2Order, UITouch.kClick, m.back2, UITouch.OnClick(CloseFunc));
        pnl.AddTrigger(normal, m.backOrder, UITouch.kClick, m.back, UITouch.OnClick(CloseFunc));
        pnl.AddTrigger(normal, m.lvAreaOrder, UITouch.kClick, m.lvArea, UITouch.OnClick(ShopLvFunc));
        pnl.AddTrigger(normal, m.pickerBtnOrder, UITouch.kClick, m.pickerBtn, UITouch.OnClick(SelCurrency));
        pnl.AddTrigger(normal, m.pageTabOrder, UITouch.kClick, m.pageTab, m_PageTab);

        // The header outlives a single load, so without clearing, index k would still point at
        // elements of the previous panel.
        m_CurrencyIcon.Clear();
        m_CurrencyTxt.Clear();
        for (var k = 0; k < kMaxCurrency; k++)
        {
            m_CurrencyIcon.Add(pnl.GetUIImage(m.entryIcon + k));
            m_CurrencyTxt.Add(pnl.GetUITMPText(m.entryTxt + k));
        }

        m_MoneyIcon.Clear();
        m_MoneyTxt.Clear();
        for (var k = 0; k < m_MoneyNum; k++)
        {
            m_MoneyIcon.Add(pnl.GetUIImage(m.moneyIcon + k));
            m_MoneyTxt.Add(pnl.GetUITMPText(m.moneyTxt + k));
        }

        // Fewer table rows than entries leave the remaining entries hidden; rows beyond the fifth
        // are not offered.
        m_CurrencyNum = Math.Min(kMaxCurrency, RowCount("ShopCurrencyType"));
        for (var k = 0; k < m_CurrencyNum; k++)
        {
            var row = Currency(k + 1);
            m_CurrencyIcon[k]?.SetSprite(row?.CurIcon ?? 0);
            m_CurrencyTxt[k]?.SetText(row?.CurName ?? "");
        }
        // The money bar starts at row 2: slots 0, 1 and 2 show rows 2, 3 and 4. updateMoneyInfo
        // uses the same offset, so the two must change together.
        for (var k = 0; k < m_MoneyNum; k++) m_MoneyIcon[k]?.SetSprite(Currency(k + 2)?.CurIcon ?? 0);

        m_CurrencyType = 1;
        ShowSelectedCurrency();
        // A page left with its picker open loads again with it closed.
        m_CurrencyBgState = true;
        // CloseCurrency returns at once when the flag is false, so the flag is raised to make the
        // hiding run. The background's index lies outside both entry ranges, so the choice stays 1
        // and the page is not called back.
        CloseCurrency(m.bg);
    }

    public static int RowCount(string table) => ExcelDataManager.instance.GetExcelData(table) is System.Collections.ICollection c ? c.Count : 0;

    public static ShopCurrencyType? Currency(int row) =>
        ExcelDataManager.instance.GetExcelData<ShopCurrencyType>("ShopCurrencyType", (uint)row, true);

    private void ShowSelectedCurrency()
    {
        var row = Currency(m_CurrencyType);
        m_Panel?.GetUIImage(m_Map.nowIcon)?.SetSprite(row?.CurIcon ?? 0);
        m_Panel?.GetUITMPText(m_Map.nowTxt)?.SetText(row?.CurName ?? "");
    }

    private void CloseFunc()
    {
        m_Page.Close();
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
    }

    private static void ShopLvFunc() => GameUI.instance.Open(kShopLv, null);

    public void SelCurrency()
    {
        if (m_CurrencyBgState || m_Panel == null) return;
        m_CurrencyBgState = true;
        var m = m_Map;
        m_Panel.GetUIElem(m.pickerBg)?.SetActive(true);
        // The background closes the picker only while it is open; CloseCurrency removes this
        // trigger again.
        m_Panel.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, m.bg, m_CloseCurrency);
        for (var k = 0; k < m_CurrencyNum; k++)
        {
            m_CurrencyIcon[k]?.SetActive(true);
            m_CurrencyTxt[k]?.SetActive(true);
            m_Panel.AddTrigger(UITrigger.TriggerType.UINormal, 4, UITouch.kClick, m.entryIcon + k, m_CloseCurrency);
            m_Panel.AddTrigger(UITrigger.TriggerType.UINormal, 4, UITouch.kClick, m.entryTxt + k, m_CloseCurrency);
        }
    }

    public void CloseCurrency(int index)
    {
        if (!m_CurrencyBgState || m_Panel == null) return;
        m_CurrencyBgState = false;
        var m = m_Map;
        if (m_Panel.GetUIElem(m.bg)?.trigger != null) m_Panel.RemoveTrigger(m.bg);
        m_Panel.GetUIElem(m.pickerBg)?.SetActive(false);
        // Goes over all five entries, not just the ones in use, so that entries without a table
        // row are hidden at load as well.
        for (var k = 0; k < kMaxCurrency; k++)
        {
            HideEntry(m_CurrencyIcon[k]);
            HideEntry(m_CurrencyTxt[k]);
        }

        // On the gift page, with five currencies, the icons start at 19 and the texts at 24: a tap
        // on 21 gives 21 - 19 + 1 = 3, and one on 26 gives 26 - 24 + 1 = 3. Any other index, such
        // as the background's 0, keeps the current currency.
        var sel = m_CurrencyType;
        if (index >= m.entryIcon && index < m.entryIcon + m_CurrencyNum) sel = index - m.entryIcon + 1;
        else if (index >= m.entryTxt && index < m.entryTxt + m_CurrencyNum) sel = index - m.entryTxt + 1;
        if (sel == m_CurrencyType) return;
        // Stored before the callback, because the page's refresh reads this field to choose its
        // rows.
        m_CurrencyType = sel;
        ShowSelectedCurrency();
        m_OnCurrencyChanged();
    }

    private static void HideEntry(UIElement? elem)
    {
        if (elem == null) return;
        elem.SetActive(false);
        if (elem.trigger != null) elem.RemoveTrigger();
    }

    public void updateShopLvInfo()
    {
        if (m_Panel == null) return;
        var info = ShopViewDataCenter.instance.shopLvInfo;
        m_Panel.GetUITMPText(m_Map.lvTxt)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0} {1}", ExcelDataManager.instance.GetText(kLvText), info.lv));
        m_Panel.GetUITMPText(m_Map.numTxt)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", info.exp, info.nextExp));
        m_Panel.GetUIBlood(m_Map.bar)?.SetCurrentPercent(ShopViewDataCenter.LevelFill(info.exp, info.nextExp));
    }

    public void updateMoneyInfo()
    {
        if (m_Panel == null) return;
        for (var k = 0; k < m_MoneyTxt.Count; k++)
        {
            var row = Currency(k + 2);
            var num = row == null ? 0 : ShopViewDataCenter.instance.OwnedNum(row.CurId);
            m_MoneyTxt[k]?.SetText(num.ToString(CultureInfo.InvariantCulture));
        }
    }
}
