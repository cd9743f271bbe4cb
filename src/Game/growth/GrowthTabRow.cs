namespace Corvane.Growth;

/// <summary>
/// The growth book's row of four tabs shared by its pages: labels, red dots from modules 3 to 6,
/// each tab's entry and the way back to the lobby.
/// </summary>
public static class GrowthTabRow
{
    public const int kSecretBookTab = 1;
    public const int kBossArmorTab = 2;
    public const int kGeneTab = 3;
    public const int kTreasureTab = 4;
    public const uint kTabAudio = 1004;
    public const uint kTitleTxt = 1008004;
    public const string kBossArmorView = "boss_armor";
    private static readonly uint[] s_Labels = { 1008005, 1008007, 1012001, 1008006 };
    private static readonly int[] s_Modules = { RedDotModuleId.SecrectBook, RedDotModuleId.BossArmor, RedDotModuleId.Gene, RedDotModuleId.TreasureAlbum };

    public static uint LabelOf(int tab) => s_Labels[tab - 1];

    /// <summary>Writes the four labels into the given elements, tab 1 first.</summary>
    public static void SetLabels(UIPanel pnl, int tab1, int tab2, int tab3, int tab4)
    {
        pnl.GetUITMPText(tab1)?.SetText(s_Labels[0]);
        pnl.GetUITMPText(tab2)?.SetText(s_Labels[1]);
        pnl.GetUITMPText(tab3)?.SetText(s_Labels[2]);
        pnl.GetUITMPText(tab4)?.SetText(s_Labels[3]);
    }

    /// <summary>Each tab's dot is on while its module's count is above 0.</summary>
    public static void DrawDots(UIPanel? pnl, int tab1, int tab2, int tab3, int tab4)
    {
        if (pnl == null) return;
        var acc = AccountLvlDataCenter.instance;
        pnl.GetUIElem(tab1)?.SetRedDot(acc.GetRedNum(s_Modules[0]) > 0);
        pnl.GetUIElem(tab2)?.SetRedDot(acc.GetRedNum(s_Modules[1]) > 0);
        pnl.GetUIElem(tab3)?.SetRedDot(acc.GetRedNum(s_Modules[2]) > 0);
        pnl.GetUIElem(tab4)?.SetRedDot(acc.GetRedNum(s_Modules[3]) > 0);
    }

    /// <summary>Plays the tab sound, closes the page and calls the tab's entry; pages behind a request open on its reply.</summary>
    public static void Go(string fromView, int tab)
    {
        AudioMgr.instance.Play(kTabAudio);
        GameUI.instance.Close(fromView);
        Entry(tab);
    }

    public static void Entry(int tab)
    {
        switch (tab)
        {
            case kSecretBookTab: SecrectBookDataCenter.instance.Init(); break;
            case kBossArmorTab: GameUI.instance.Open(kBossArmorView, null); break;
            case kGeneTab: GeneDataCenter.instance.ReqGetGeneInfo(); break;
            case kTreasureTab: TreasureDataCenter.instance.Init(); break;
        }
    }

    /// <summary>Closes the page and asks for the daily box, whose reply opens the lobby.</summary>
    public static void Back(string fromView)
    {
        GameUI.instance.Close(fromView);
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
    }


    /// <summary>A response that runs the action on the one touch kind it names.</summary>
    public static UITrigger.TriggerResponse On(byte kind, Action action) => (t, _, _) =>
    {
        if (t == kind) action();
    };

    /// <summary>Whether a touch lies in the element's rectangle, measured where the list has put the cell now.</summary>
    public static bool Inside(UIElement elem, Engine.Vector2 pos)
    {
        elem.RefreshUIRect();
        return elem.uiRect.Contains(pos);
    }

    /// <summary>
    /// Fills a list: with <paramref name="reuse"/> and the same number of entries only the cells shown
    /// are redrawn (the scroll position stays); otherwise the list starts again at <paramref name="start"/>.
    /// </summary>
    public static void Refill(UIScroll? list, bool reuse, string[] names, float[]? xs, float[]? ys,
        Action<int, UICell> draw, Action<int, UICell, Engine.Vector2>? click, int start)
    {
        if (list == null) return;
        if (reuse && list.dataCount == names.Length)
        {
            foreach (var data in list.GetCellData()) draw(data.index, data.uicell);
            return;
        }
        if (xs != null && ys != null) list.InitList(names, xs, ys, draw, click, start);
        else list.InitList(names, draw, click, start);
    }
}
