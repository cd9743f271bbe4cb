/*
 * Runs a six-slot skill bar: slots 0 and 1 are cast by touch, slots 2 to 5 only open a tip. OnLoad
 * gathers each slot's elements into parallel lists indexed by slot, and setSkillInfo fills a
 * slot's fixed look when the UpdateNewSkillInfo message arrives. DrawCooldowns then refreshes
 * shades, seconds and charges from the lead's skill details on a throttled update. Both drawing
 * paths do nothing until the lists are filled, and OnStop empties them again. A subclass can reuse
 * all this with another panel by passing its own slot positions and tip offset.
 */
using System.Globalization;
using Engine;
using SprotoType;

namespace Corvane.RunBuild;

/// <summary>
/// The run's skill bar ("main_skill_view"): two main skills cast by touch and four passive ones, each
/// with its frame, species, cooldown and charges from the lead's live skill list, and the dash button.
/// </summary>
public class MainSkillView : UIView
{
    // Elements 2 to 10 are the panel's titles and slot backgrounds; the view leaves them as they are.
    public enum ElemIndex
    {
        flash = 0,
        flash_cd = 1,
        txt_title1 = 2,
        txt_title2 = 3,
        txt_title3 = 4,
        skill_bg_main_1 = 5,
        skill_bg_main_2 = 6,
        skill_bg_reserver_1 = 7,
        skill_bg_reserver_2 = 8,
        skill_bg_reserver_3 = 9,
        skill_bg_reserver_4 = 10,
        skill_main_1 = 11,
        skill_main_1_bg = 12,
        skill_main_1_image = 13,
        skill_main_1_type_bg = 14,
        skill_main_1_img_refreshcd = 15,
        skill_main_1_img_refreshcdbg = 16,
        skill_main_1_img_refreshbg = 17,
        skill_main_1_img_skillcd = 18,
        skill_main_1_type1 = 19,
        skill_main_1_type2 = 20,
        skill_main_1_txt_skillcd = 21,
        skill_main_1_lv1 = 22,
        skill_main_1_lv2 = 23,
        skill_main_1_txt_refreshcd = 24,
        skill_main_2 = 25,
    }

    public const int kSlotCount = 6;
    public const float kTipSeconds = 0.6f;
    public const float kTipRise = 200f;

    // Offsets inside a slot group: every group is laid out as the first.
    public const int kRoot = 0;
    public const int kBg = ElemIndex.skill_main_1_bg - ElemIndex.skill_main_1;
    public const int kImage = ElemIndex.skill_main_1_image - ElemIndex.skill_main_1;
    public const int kTypeBg = ElemIndex.skill_main_1_type_bg - ElemIndex.skill_main_1;
    public const int kRefreshCd = ElemIndex.skill_main_1_img_refreshcd - ElemIndex.skill_main_1;
    public const int kRefreshCdBg = ElemIndex.skill_main_1_img_refreshcdbg - ElemIndex.skill_main_1;
    public const int kRefreshBg = ElemIndex.skill_main_1_img_refreshbg - ElemIndex.skill_main_1;
    public const int kCd = ElemIndex.skill_main_1_img_skillcd - ElemIndex.skill_main_1;
    public const int kType1 = ElemIndex.skill_main_1_type1 - ElemIndex.skill_main_1;
    public const int kType2 = ElemIndex.skill_main_1_type2 - ElemIndex.skill_main_1;
    public const int kTxtCd = ElemIndex.skill_main_1_txt_skillcd - ElemIndex.skill_main_1;
    public const int kLv1 = ElemIndex.skill_main_1_lv1 - ElemIndex.skill_main_1;
    public const int kLv2 = ElemIndex.skill_main_1_lv2 - ElemIndex.skill_main_1;
    public const int kTxtRefreshCd = ElemIndex.skill_main_1_txt_refreshcd - ElemIndex.skill_main_1;

    private const byte kCastMask = 149;

    private readonly Action m_Update;
    private readonly Action m_OnSkills;
    private readonly UITrigger.TriggerResponse m_OnClickSkill;
    private readonly UITrigger.TriggerResponse m_OnClickPassive;
    private readonly UITrigger.TriggerResponse m_OnFlash;

    // What each slot's texts show now, so an unchanged tick writes (and allocates) nothing.
    private readonly long[] m_ShownCd = new long[kSlotCount];
    /// <summary>
    /// For both arrays long.MinValue means nothing written yet and long.MinValue + 1 means a blank
    /// text, so the first draw after a load writes even when the text is empty.
    /// </summary>
    private readonly long[] m_ShownCharges = new long[kSlotCount];

    public int m_SkillNum = kSlotCount;
    public int m_Tmpnum;
    /// <summary>
    /// When the current press on a main slot began, in Time.time; cooldowns use the level's own
    /// time instead.
    /// </summary>
    public float m_Temptime;
    /// <summary>
    /// 1 once a hold has opened a tip, else 0. Both main slots share it, and the release that ends
    /// the hold resets it.
    /// </summary>
    public int m_Movetype;
    public LevelData? m_LevelData;
    public readonly List<PSpecies> m_SpeciesList = new();
    public readonly List<UIImage?> m_SkillRoot = new(), m_SkillBg = new(), m_SkillImage = new(), m_SkillTypeBg = new(),
        m_SkillRefreshCd = new(), m_SkillRefreshCdBg = new(), m_SkillRefreshBg = new(), m_SkillCd = new(), m_SkillType1 = new(), m_SkillType2 = new();
    public readonly List<UITMPText?> m_SkillTxtCd = new(), m_SkillTxtLv1 = new(), m_SkillTxtLv2 = new(), m_SkillTxtRefreshCd = new();
    /// <summary>
    /// The first Accumulate value of the slot's skill row, or 0; drawing only asks whether it is
    /// nonzero, which marks a skill with charges.
    /// </summary>
    public readonly List<float> m_AccumulateCD = new();
    /// <summary>
    /// The charge count for which the ring's visibility was last set; -1 forces it to be set again
    /// at the next draw.
    /// </summary>
    public readonly List<float> m_LastAccumulateNum = new();
    public UIImage? m_FlashCd;
    public UIImage? m_FlashBg;

    // Where a skill tip opens from the touch, whether the screen has the dash button, and its panel's
    // slot groups: the first one's element and the elements per group (its skill_main_1 to skill_main_2).
    private readonly Vector2 m_TipOffset;
    private readonly bool m_HasDash;
    private readonly int m_FirstSlot;
    private readonly int m_SlotElems;

    public MainSkillView(string name)
        : this(name, new Vector2(0f, kTipRise), true, (int)ElemIndex.skill_main_1, (int)ElemIndex.skill_main_2) { }

    /// <summary>
    /// The distance between the first two slots' roots gives the size of every group, so all six
    /// must be evenly spaced and laid out alike. Here 25 - 11 gives 14 elements per slot.
    /// </summary>
    protected MainSkillView(string name, Vector2 tipOffset, bool hasDash, int firstSlot, int secondSlot) : base(name, EnumPanelGrade.Third)
    {
        m_TipOffset = tipOffset;
        m_HasDash = hasDash;
        m_FirstSlot = firstSlot;
        m_SlotElems = secondSlot - firstSlot;
        m_Update = Update;
        m_OnSkills = updateNewSkillInfo;
        m_OnClickSkill = OnClickSkill;
        m_OnClickPassive = OnClickPassiveSkill;
        // The handler is looked up at each touch, so one set after this view is built still works,
        // and nothing happens while there is none.
        m_OnFlash = static (_, _, _) => RunBuildSeams.flash.Get()?.Invoke();
    }

    private static NewSkillViewDataCenter model => NewSkillViewDataCenter.instance;

    // The slots' elements go with the panel; a load finds them again.
    protected override void OnStop() => ClearSlots();

    private void ClearSlots()
    {
        foreach (var list in ImageLists()) list.Clear();
        foreach (var list in TextLists()) list.Clear();
        m_AccumulateCD.Clear();
        m_LastAccumulateNum.Clear();
    }

    /// <summary>
    /// The order is a contract with OnLoad: a list's position is its element's offset, from kRoot
    /// at 0 to kType2 at 9. For example m_SkillCd is entry 7 and kCd is 18 - 11 = 7.
    /// </summary>
    private List<UIImage?>[] ImageLists() => new[]
    {
        m_SkillRoot, m_SkillBg, m_SkillImage, m_SkillTypeBg, m_SkillRefreshCd, m_SkillRefreshCdBg, m_SkillRefreshBg, m_SkillCd, m_SkillType1, m_SkillType2,
    };

    /// <summary>
    /// Ordered like the offsets from kTxtCd to kTxtRefreshCd, for the same reason.
    /// </summary>
    private List<UITMPText?>[] TextLists() => new[] { m_SkillTxtCd, m_SkillTxtLv1, m_SkillTxtLv2, m_SkillTxtRefreshCd };

    /// <summary>
    /// The element index of a part in a slot: with the default layout, the image of slot 1 is 11 +
    /// 14 * 1 + 2 = 27.
    /// </summary>
    private int Elem(int slot, int offset) => m_FirstSlot + m_SlotElems * slot + offset;

    protected override void OnLoad(UIPanel pnl)
    {
        // Loading appends to the lists, so they must be empty first or the slot indices would
        // point at the old panel's elements.
        ClearSlots();
        m_Tmpnum = m_SlotElems;
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 2, kCastMask, Elem(0, kImage), m_OnClickSkill);
        pnl.AddTrigger(normal, 2, kCastMask, Elem(1, kImage), m_OnClickSkill);
        // Without a dash button both flash fields stay null, and DrawCooldowns skips the dash
        // shade.
        if (m_HasDash)
        {
            m_FlashCd = pnl.GetUIImage((int)ElemIndex.flash_cd);
            m_FlashBg = pnl.GetUIImage((int)ElemIndex.flash);
            pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.flash, m_OnFlash);
        }

        var images = ImageLists();
        var texts = TextLists();
        for (var i = 0; i < kSlotCount; i++)
        {
            for (var k = 0; k < images.Length; k++) images[k].Add(pnl.GetUIImage(Elem(i, k)));
            for (var k = 0; k < texts.Length; k++) texts[k].Add(pnl.GetUITMPText(Elem(i, kTxtCd + k)));
            m_AccumulateCD.Add(0);
            m_LastAccumulateNum.Add(-1);
            m_ShownCd[i] = long.MinValue;
            m_ShownCharges[i] = long.MinValue;
            // Passive slots listen for the press alone, so their handler needs no test of the
            // touch type.
            if (i >= 2) pnl.AddTrigger(normal, 2, UITouch.kPress, Elem(i, kImage), m_OnClickPassive);
        }
    }

    protected override void OnShow()
    {
        Hook(m_Update);
        Listen(MsgEnum.UpdateNewSkillInfo, m_OnSkills);
        model.GetAllSkillInformReq();
        // Drawn now, not at the next tick: until then the slots would show the template's full shade.
        DrawCooldowns();
    }

    protected override void OnOpenAgain() { }

    /// <summary>
    /// Main slots 0 and 1 ask for type 1 at positions 1 and 2; passive slots 2 to 5 ask for type 2
    /// at positions 1 to 4.
    /// </summary>
    private static PSkillInform? SlotInfo(int slot) =>
        slot < 2 ? model.GetSkillInfoByTypeAndPos(1, slot + 1) : model.GetSkillInfoByTypeAndPos(2, slot - 1);

    // The lead's list holds the talent skill third; it has no slot.
    private static int LeadEntry(int slot) => slot < 2 ? slot : slot + 1;

    public void updateNewSkillInfo()
    {
        // The list's count is part of the bound, so a message that comes while no panel is loaded
        // draws no slot.
        for (var i = 0; i < kSlotCount && i < m_SkillRoot.Count; i++) setSkillInfo(i, SlotInfo(i));
        DrawCooldowns();
    }

    /// <summary>
    /// Fills one slot's frame, icon, species and charge marks from its skill and table row. The
    /// parts that change with time are left to DrawCooldowns, so a caller should draw those
    /// afterwards.
    /// </summary>
    public void setSkillInfo(int index, PSkillInform? itemInfo)
    {
        var skill = itemInfo?.skill;
        // The id is range-checked before the cast to uint, which would otherwise wrap an oversized
        // id onto another skill's row.
        var row = skill is { skillId: > 0 and <= uint.MaxValue }
            ? ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", (uint)skill.skillId, true) : null;
        // Reset before the early return, so an emptied slot no longer counts as one with charges.
        m_AccumulateCD[index] = 0;
        if (skill == null || row == null)
        {
            // An empty slot, or one whose skill has no row: nothing of the previous skill stays.
            m_SkillRoot[index]?.SetActive(false);
            return;
        }

        m_SkillRoot[index]?.SetActive(true);
        SetSprite(m_SkillBg[index], SkillViewDataCenter.GetSkillBg(row.Quality, row.Type));
        SetSprite(m_SkillImage[index], row.Icon);
        SetSprite(m_SkillTypeBg[index], SkillViewDataCenter.GetSkillTypeBg(row.Type));
        var pnl = panel!;
        BuildText.Species(pnl, Elem(index, kType1), Elem(index, kLv1), skill.firstSpeciesId, skill.firstSpeciesLev);
        BuildText.Species(pnl, Elem(index, kType2), Elem(index, kLv2), skill.secondSpeciesId, skill.secondSpeciesLev);
        m_SkillRefreshCd[index]?.SetActive(false);
        m_SkillRefreshCdBg[index]?.SetActive(false);
        m_SkillRefreshBg[index]?.SetActive(row.Accumulate.Count > 0);
        m_AccumulateCD[index] = row.Accumulate.Count > 0 ? row.Accumulate[0] : 0;
        // The ring was just hidden above; forgetting the last count makes the next draw show it
        // again if charges are missing.
        m_LastAccumulateNum[index] = -1;
    }

    /// <summary>
    /// Sprite 0 means no picture, so the image is hidden rather than left with the previous skill's
    /// sprite.
    /// </summary>
    private static void SetSprite(UIImage? img, uint sprite)
    {
        if (img == null) return;
        img.SetActive(sprite != 0);
        if (sprite != 0) img.SetSprite(sprite);
    }

    /// <summary>
    /// Gives null when there is no lead, no skill list or too short a list; callers then leave the
    /// slot undrawn or refuse the cast.
    /// </summary>
    private static SkillDetail? Detail(LeadData? lead, int slot)
    {
        var details = lead?.skillData?.skillDetails;
        var entry = LeadEntry(slot);
        return details != null && entry < details.Length ? details[entry] : null;
    }

    private static LeadData? lead => ActorDataCenter.hasInstance ? ActorDataCenter.instance.leadData as LeadData : null;

    // Whole seconds, halves away from zero; the text is written only when it changes.
    private static void SetSeconds(UITMPText? txt, float seconds, ref long shown)
    {
        // With 2.5 seconds left the text is "3", and with 0.4 it is "0"; it turns blank only once
        // the time has run out.
        var value = seconds > 0 ? (long)MathF.Round(seconds, MidpointRounding.AwayFromZero) : long.MinValue + 1;
        if (value == shown) return;
        shown = value;
        txt?.SetText(seconds > 0 ? value.ToString(CultureInfo.InvariantCulture) : "");
    }

    private void Update()
    {
        // The hook may run more often than the display needs, so drawing waits for the timer's
        // flag.
        if (TimeCtrl.timeMultiple_0p1) DrawCooldowns();
    }

    // The dash's and each slot's cooldown shade, seconds and charges at the run's time.
    private void DrawCooldowns()
    {
        // Guards the indexing below: the lists hold fewer than six entries before a load and after
        // OnStop.
        if (m_SkillCd.Count < kSlotCount) return;
        m_LevelData = LevelDataCenter.instance.levelData;
        var t = m_LevelData.time;
        var lead = MainSkillView.lead;
        if (lead == null) return;
        var flash = lead.flashData;
        // The share of the dash cooldown still to run; testing cd first avoids a division by zero.
        m_FlashCd?.SetFillAmount(flash.cdStamp > t && flash.cd > 0 ? (float)((flash.cdStamp - t) / flash.cd) : 0f);

        for (var i = 0; i < kSlotCount; i++)
        {
            var d = Detail(lead, i);
            if (d == null) continue;
            var c = (float)(d.cdStamp - t);
            // With the stamp at 12, the time at 10 and an interval of 8, 2 seconds remain and the
            // shade covers 0.25.
            var fill = d.cdInterval > 0 ? Math.Clamp(c / (float)d.cdInterval, 0f, 1f) : 0f;
            var seconds = c;
            var charged = m_AccumulateCD[i] != 0;
            if (charged && d.curCont < d.reFreshMaxCount)
            {
                var toNext = (float)(d.reFreshTime - t);
                // The ring turns from 450 degrees with a whole interval left down to 90 when the
                // charge arrives; 3 of 6 seconds left gives 270.
                var angle = d.refreshInterval > 0 ? toNext * 360f / (float)d.refreshInterval + 90f : 90f;
                var ring = m_SkillRefreshCd[i];
                if (ring != null) ring.transform.localEulerAngles = new Vector3(0f, 0f, angle);
                // With no charge left the skill waits for the next one, so shade and seconds
                // switch from the cooldown to the recharge. With a charge in hand they keep the
                // cooldown, and only the ring shows the recharge.
                if (d.curCont == 0)
                {
                    fill = d.refreshInterval > 0 ? toNext / (float)d.refreshInterval : 0f;
                    seconds = toNext;
                }
            }

            m_SkillCd[i]?.SetFillAmount(fill);
            SetSeconds(m_SkillTxtCd[i], seconds, ref m_ShownCd[i]);
            var charges = charged ? d.curCont : long.MinValue + 1;
            if (charges != m_ShownCharges[i])
            {
                m_ShownCharges[i] = charges;
                m_SkillTxtRefreshCd[i]?.SetText(charged ? d.curCont.ToString(CultureInfo.InvariantCulture) : "");
            }

            // The ring and its background are hidden at full charges; this is touched only when
            // the count changes.
            if (d.curCont != m_LastAccumulateNum[i])
            {
                var full = d.curCont == d.reFreshMaxCount;
                m_SkillRefreshCd[i]?.SetActive(!full);
                m_SkillRefreshCdBg[i]?.SetActive(!full);
                m_LastAccumulateNum[i] = d.curCont;
            }
        }
    }

    /// <summary>
    /// A press starts the clock, a move event after more than 0.6 seconds opens the tip once, and
    /// the release goes to ClickSkill. A long press without such a move still casts.
    /// </summary>
    private void OnClickSkill(byte type, Vector2 pos, int elemIndex)
    {
        int slot = elemIndex == Elem(0, kImage) ? 0 : elemIndex == Elem(1, kImage) ? 1 : -1;
        if (slot < 0) return;
        switch (type)
        {
            case UITouch.kPress:
                m_Temptime = Time.time;
                break;
            case UITouch.kMove:
                if (m_Movetype != 0 || Time.time - m_Temptime <= kTipSeconds) return;
                m_Movetype = 1;
                OpenTip(slot, pos);
                break;
            case UITouch.kRelease:
                ClickSkill((uint)slot);
                break;
        }
    }

    private void OpenTip(int slot, Vector2 pos)
    {
        var skill = SlotInfo(slot)?.skill;
        // An empty slot opens no tip, though the hold has already been marked and its release will
        // not cast.
        if (skill == null || skill.skillId < 1) return;
        var skills = SkillViewDataCenter.instance;
        // The tip's data and position are handed over through the shared data centre before
        // opening, since Open itself gets no argument.
        skills.tipData = SkillViewDataCenter.ChangeToData(skill, 1);
        skills.clickSkillPos = new Vector2(pos.x + m_TipOffset.x, pos.y + m_TipOffset.y);
        GameUI.instance.Open(SkillViewDataCenter.kSkillTip, null);
    }

    /// <summary>
    /// Ends a touch on a main slot: it casts only if the hold opened no tip, then clears the mark
    /// and closes the tip in either case, so the next touch starts fresh.
    /// </summary>
    public void ClickSkill(uint skillIdx)
    {
        if (m_Movetype == 0)
        {
            var lead = MainSkillView.lead;
            var d = Detail(lead, (int)skillIdx);
            var t = LevelDataCenter.instance.levelData.time;
            // Ready means the cooldown has passed and a charge is in hand; a maximum below 1 means
            // the skill uses no charges, so the count is not asked.
            var ready = d != null && (float)(d.cdStamp - t) <= 0f && (d.reFreshMaxCount < 1 || d.curCont >= 1);
            // A detail can only come from a lead, so the lead is not null once ready holds.
            // Passive skills are not cast even from a main slot.
            if (ready && !d!.passive) lead!.CastSkill((int)skillIdx);
        }

        m_Movetype = 0;
        GameUI.instance.Close(SkillViewDataCenter.kSkillTip);
    }

    private void OnClickPassiveSkill(byte type, Vector2 pos, int index)
    {
        // Finds the passive slot by comparing image elements, starting at 2 because the main slots
        // have their own handler; an index that matches none is ignored.
        for (var i = 2; i < kSlotCount; i++)
        {
            if (Elem(i, kImage) != index) continue;
            OpenTip(i, pos);
            return;
        }
    }
}
