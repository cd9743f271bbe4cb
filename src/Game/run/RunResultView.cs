using System.Globalization;
using Corvane.Growth;
using Corvane.Lobby;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// What the two result screens share: the background triggers, the item, worn, devoured and
/// species lists with their cells and tips, the six skill slots, the experience bars and the sound.
/// </summary>
public abstract class RunResultView : UIView
{
    public const string kItemCell = "equip_item";
    public const string kInsideCell = "inside_item";
    public const string kSpeciesCell = "new_skill_species_item";
    public const uint kSound = 2022;
    public const int kWornSlots = 4;
    private const int kSpeciesListedAbove = 10;
    private const float kCellSize = 110;

    /// <summary>
    /// The element indices of one screen: the close button and background that only catch touches, the
    /// four lists, the model image, and the type-background element each skill slot's three images end at.
    /// </summary>
    protected readonly record struct Layout(int close, int bg, int loot, int worn, int devour, int species, int model, int[] mainBases, int[] passiveBases);

    private readonly Layout m_Layout;
    protected UIScroll? m_List, m_EquipList, m_DevourList, m_SpeiciesList;
    protected UIRawImage? m_RawModelImg;
    protected readonly List<UIImage?> m_SkillBg = new();
    protected readonly List<UIImage?> m_SkillImage = new();
    protected readonly List<UIImage?> m_SkillTypeBg = new();
    protected readonly List<PSpecies> m_SpeciesList = new();
    protected readonly List<(long id, long num)> m_Loot = new();
    protected readonly List<long> m_Worn = new();
    protected readonly List<long> m_Devour = new();

    /// <summary>The loot list's cell names, one per loot entry.</summary>
    protected string[] m_Namelist = Array.Empty<string>();

    private readonly UITrigger.TriggerResponse m_Nothing = static (_, _, _) => { };

    /// <summary>
    /// A screen's list callbacks (cell shown, cell clicked) and list touches, each the method of the
    /// screen's own name that the list or trigger calls; made once with the screen.
    /// </summary>
    protected sealed record Handlers(
        Action<int, UICell> loot, Action<int, UICell, Vector2> lootClick,
        Action<int, UICell> worn, Action<int, UICell, Vector2> wornClick,
        Action<int, UICell> devour, Action<int, UICell, Vector2> devourClick,
        Action<int, UICell> species, Action<int, UICell, Vector2> speciesClick,
        UITrigger.TriggerResponse lootTouch, UITrigger.TriggerResponse wornTouch,
        UITrigger.TriggerResponse devourTouch, UITrigger.TriggerResponse speciesTouch);

    protected RunResultView(string name, Layout layout) : base(name, EnumPanelGrade.Fitth) => m_Layout = layout;

    protected abstract Handlers handlers { get; }

    /// <summary>The dungeon result draws the empty-slot marker and archive equipment from its <c>Item</c> row; the dimension result neither.</summary>
    protected abstract bool dungeonCellRules { get; }

    public override void Close()
    {
        m_RawModelImg?.RecycleModelObj();
        base.Close();
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_List = pnl.GetUIScroll(m_Layout.loot);
        m_EquipList = pnl.GetUIScroll(m_Layout.worn);
        m_DevourList = pnl.GetUIScroll(m_Layout.devour);
        m_SpeiciesList = pnl.GetUIScroll(m_Layout.species);
        m_RawModelImg = pnl.GetUIRawImage(m_Layout.model);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, m_Layout.close, m_Nothing);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, m_Layout.bg, m_Nothing);
        var h = handlers;
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kList, m_Layout.loot, h.lootTouch);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kList, m_Layout.worn, h.wornTouch);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kList, m_Layout.devour, h.devourTouch);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kList, m_Layout.species, h.speciesTouch);
        m_SkillBg.Clear();
        m_SkillImage.Clear();
        m_SkillTypeBg.Clear();
        var press = (byte)UITrigger.MonitoredType.PressInside;
        foreach (var b in m_Layout.mainBases) AddSlot(pnl, b, press, ClickSkillFunc);
        foreach (var b in m_Layout.passiveBases) AddSlot(pnl, b, press, OnClickPassiveSkill);
    }

    /// <summary>The type-background elements of <paramref name="count"/> skill slots from <paramref name="first"/> at a stride.</summary>
    protected static int[] Slots(int first, int stride, int count)
    {
        var bases = new int[count];
        for (var k = 0; k < count; k++) bases[k] = first + stride * k;
        return bases;
    }

    private void AddSlot(UIPanel pnl, int b, byte press, UITrigger.TriggerResponse response)
    {
        m_SkillBg.Add(pnl.GetUIImage(b - 2));
        m_SkillImage.Add(pnl.GetUIImage(b - 1));
        m_SkillTypeBg.Add(pnl.GetUIImage(b));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, press, b - 2, response);
    }

    /// <summary>Draws the screen; the sound plays after it.</summary>
    protected abstract void Draw();

    protected override void OnShow()
    {
        // The record's unknown items and skills make one line, also when the panel loads after its push.
        using (BadEntries.Pass("[UI] " + name))
        {
            Draw();
        }

        AudioMgr.instance.Play(kSound);
    }

    protected virtual void ClickSkillFunc(byte type, Vector2 pos, int idx) { }

    protected virtual void OnClickPassiveSkill(byte type, Vector2 pos, int idx) { }

    /// <summary>The main-slot position (1, 2) or passive position (1..4) of a pressed frame, 0 for another element.</summary>
    protected int SlotPosition(int idx, bool main)
    {
        var bases = main ? m_Layout.mainBases : m_Layout.passiveBases;
        for (var p = 0; p < bases.Length; p++)
            if (bases[p] - 2 == idx) return p + 1;
        return 0;
    }

    private static string[] Names(string cell, int n)
    {
        var names = new string[n];
        for (var k = 0; k < n; k++) names[k] = cell;
        return names;
    }

    private static void Fill(UIScroll? list, string[] names, Action<int, UICell> update, Action<int, UICell, Vector2> click)
    {
        var sizes = new float[names.Length];
        Array.Fill(sizes, kCellSize);
        list?.InitList(names, sizes, sizes, update, click, 1);
    }

    private static void Fill(UIScroll? list, string cell, int n, Action<int, UICell> update, Action<int, UICell, Vector2> click) =>
        Fill(list, Names(cell, n), update, click);

    protected void FillLoot()
    {
        m_Namelist = Names(kItemCell, m_Loot.Count);
        Fill(m_List, m_Namelist, handlers.loot, handlers.lootClick);
    }

    protected void FillWorn() => Fill(m_EquipList, kInsideCell, m_Worn.Count, handlers.worn, handlers.wornClick);

    protected void FillDevour(UITMPText? counter, int max)
    {
        Fill(m_DevourList, kInsideCell, m_Devour.Count, handlers.devour, handlers.devourClick);
        counter?.SetText(TextFormatter.Format("({0}/{1})", m_Devour.Count, max));
    }

    protected void FillSpecies() => Fill(m_SpeiciesList, kSpeciesCell, m_SpeciesList.Count, handlers.species, handlers.speciesClick);

    protected void AddSpecies(IEnumerable<PSpecies>? species)
    {
        if (species == null) return;
        foreach (var s in species)
            if (s != null && s.lv > kSpeciesListedAbove) m_SpeciesList.Add(s);
    }

    /// <summary>A species cell: its icon, "{0}/{1}" of its level and the next threshold, and the stars of its level band.</summary>
    protected static void DrawSpecies(UICell cell, PSpecies s)
    {
        var skills = NewSkillViewDataCenter.instance;
        var row = ExcelDataManager.instance.GetExcelData<Species>("Species", (uint)s.id, true);
        cell.GetUIImage(1)?.SetSprite(row?.Icon ?? 0);
        cell.GetUITMPText(2)?.SetText(TextFormatter.Format("{0}/{1}", s.lv, skills.GetSpeciesNextLv(s.id, s.lv)));
        var band = skills.GetSpeciesLevel(s.id, s.lv);
        for (var j = 0; j < 4; j++) cell.GetUIElem(4 + j)?.SetActive(j < band);
    }

    /// <summary>A click inside a species cell's element 0 opens the species tip.</summary>
    protected static void SpeciesTip(UICell cell, Vector2 pos, PSpecies s)
    {
        var hit = cell.GetUIElem(0);
        if (hit == null || !hit.uiRect.Contains(pos)) return;
        NewSkillViewDataCenter.instance.OpenSpeciesTip((uint)s.id, (int)s.lv);
    }

    /// <summary>A click inside an item cell's frame opens the tip of a non-zero id.</summary>
    protected static void ItemTip(UICell cell, Vector2 pos, long id)
    {
        var frame = cell.GetUIElem(0);
        if (id == 0 || frame == null || !frame.uiRect.Contains(pos)) return;
        GoodInfoHandle.instance.ShowGoodTip((int)id, frame.gameObject);
    }

    /// <summary>One item: an empty slot, an in-run treasure, archive equipment, or an item of the <c>Item</c> table.</summary>
    protected void DrawItem(UICell cell, long id, long num)
    {
        var frame = cell.GetUIImage(0);
        var marker = cell.GetUIElem(1);
        var icon = cell.GetUIImage(2);
        var count = cell.GetUITMPText(4);
        cell.GetUIElem(3)?.SetActive(false);
        cell.GetUIElem(5)?.SetActive(false);
        cell.GetUIElem(6)?.SetActive(false);
        if (id == 0)
        {
            frame?.SetSprite(Quality(0)?.TreasureFrame ?? 0);
            icon?.SetActive(false);
            count?.SetText("");
            if (dungeonCellRules) marker?.SetActive(true);
            return;
        }

        uint frameSprite, iconSprite;
        switch (GoodInfoHandle.GetGoodTypeById((int)id))
        {
            case GoodType.Equip:
            {
                var t = EquipDataCenter.instance.GetEquipConfigById((uint)id);
                frameSprite = Quality(t?.quality ?? 0)?.TreasureFrame ?? 0;
                iconSprite = t?.icon ?? 0;
                break;
            }
            case GoodType.ArchiveEquip when !dungeonCellRules:
            {
                var a = ExcelDataManager.instance.GetExcelData<ArchiveEquipment>("ArchiveEquipment", (uint)id, true);
                frameSprite = Quality(a?.Quality ?? 0)?.UniversalFrame ?? 0;
                iconSprite = a?.Icon ?? 0;
                break;
            }
            default:
            {
                var item = ExcelDataManager.instance.GetExcelData<Item>("Item", (uint)id, true);
                frameSprite = Quality(item?.Quality ?? 0)?.UniversalFrame ?? 0;
                iconSprite = item?.Icon ?? 0;
                break;
            }
        }

        frame?.SetActive(true);
        icon?.SetActive(true);
        frame?.SetSprite(frameSprite);
        icon?.SetSprite(iconSprite);
        if (dungeonCellRules) marker?.SetActive(false);
        count?.SetText(num > 1 ? num.ToString(CultureInfo.InvariantCulture) : "");
    }

    private static QualityInfo? Quality(uint id) => ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", id, true);

    /// <summary>Slot k shows the skill, or is hidden without one.</summary>
    protected void DrawSkill(int k, long skillId)
    {
        if (k >= m_SkillBg.Count) return;
        var bg = m_SkillBg[k];
        if (skillId == 0)
        {
            bg?.SetActive(false);
            return;
        }

        bg?.SetActive(true);
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", (uint)skillId, true);
        if (row == null) return;
        bg?.SetSprite(SkillViewDataCenter.GetSkillBg(row.Quality, row.Type));
        m_SkillImage[k]?.SetSprite(row.Icon);
        m_SkillTypeBg[k]?.SetSprite(SkillViewDataCenter.GetSkillTypeBg(row.Type));
    }

    /// <summary>An experience bar: progress over the next level's need, two decimals, full when nothing is needed.</summary>
    protected static void SetExpBar(UIBloodBar? bar, long cur, long next)
    {
        if (bar == null) return;
        bar.CloneMat("exp");
        bar.SetCurrentPercent(next == 0 ? 1f : MathF.Round((float)cur / next, 2, MidpointRounding.ToEven));
    }

    /// <summary>"{0}{1}" of the hero's name and Text 1008009, and its model on the raw image.</summary>
    protected void SetHero(UITMPText? nameTxt, long heroId)
    {
        var hero = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", (uint)heroId, true);
        if (hero == null) return;
        nameTxt?.SetText(TextFormatter.Format("{0}{1}", hero.TextName, ExcelDataManager.instance.GetText(1008009)));
        m_RawModelImg?.SetModel(hero.Model);
    }
}
