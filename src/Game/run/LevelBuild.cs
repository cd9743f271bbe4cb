/*
 * Draws the lead's build on the run HUD and handles the touches on it: treasures, talent, buffs,
 * god-hood and warnings. The constructor ties each message to a handler that redraws one area from
 * the data centres. Load puts every area into a known state, the Add methods attach the triggers,
 * and Close releases buffs and effects. Methods that take the current time advance cool-downs and
 * expiries by one step per call. Several fields remember what was last drawn, so they must be
 * reset together with the elements.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;
using static Corvane.Run.LevelMainView;

namespace Corvane.Run;

/// <summary>
/// The lead's build and powers, on the HUD: treasure strip with tips, unequip and the equip-full flash,
/// compound warning, devour entry, new-item effects, fragment red dot, skill keys and talent, buff slots,
/// god-hood ring and boss call, break-barrier notices and the ice-boss warning.
/// </summary>
public sealed class LevelBuild : LevelMainPart
{
    public const uint kNormalIcon = 1070009, kGreyIcon = 1070010;
    public const float kGodHoodAlpha = 0.4f, kGodHoodNorAlpha = 1.0f;
    public const int kBuffMax = 8;
    /// <summary>
    /// kHoldSeconds separates a short press from a long one, for the talent icon and the god-hood
    /// icon alike.
    /// </summary>
    public const float kHoldSeconds = 2.0f, kTalentTipRise = 250f;
    public const uint kDevourTipText = 1001026, kReachText = 1006003, kCallText = 1006004, kNotGoldRoomText = 1006006, kLastCallText = 1016004;
    public const uint kLevelUpSound = 2011, kCallSound = 2012;
    public const uint kEquipUIFx = 110, kSkillUIFx = 111;
    private const string kFlashYellow = "#FFE964";
    private static readonly byte kPress = (byte)UITrigger.MonitoredType.PressInside;
    private static readonly byte kRelease = (byte)UITrigger.MonitoredType.Release;
    /// <summary>
    /// The masks choose which touch events a trigger reports; the handlers compare the reported
    /// type with a single kind.
    /// </summary>
    private static readonly byte kPressRelease = (byte)(kPress | kRelease);
    private static readonly byte kPressMoveRelease = (byte)(kPress | (byte)UITrigger.MonitoredType.Move | kRelease);

    /// <summary>Per treasure slot k: its frame, icon, type icon and unequip button; slot k shows bag position k + 1.</summary>
    public readonly List<UIImage?> m_EquipBgList = new(), m_EquipImgList = new(), m_EquipTypeList = new(), m_EquipRemoveList = new();
    /// <summary>
    /// Server time of the last press on the talent icon; ClickTalent measures the hold from it at
    /// the release.
    /// </summary>
    public double m_TalentIconHoldTimeStamp;
    public double m_GodHoodHoldTimeStamp;
    public bool m_EquipRemoveBtnMovie;
    /// <summary>
    /// Steps of the running flash already played, 0 while none runs.
    /// </summary>
    public int m_EquipRemoveBtnMovieNum;
    /// <summary>
    /// Root element of the first buff slot. A slot takes four elements in a row: root, icon,
    /// cool-down image and stack text. Slot 2 therefore has 209 to 212, and the last of the eight
    /// has 229 to 232.
    /// </summary>
    public readonly int m_BuffStartIdx = 201;
    /// <summary>
    /// Cool-down image by buff id, holding only the buffs that got a slot in the last AddBuff.
    /// </summary>
    public readonly Dictionary<uint, UIImage?> m_BuffCdDict = new();
    /// <summary>
    /// Buff id by the root element of its slot. It is also the record of which triggers have to be
    /// removed.
    /// </summary>
    public readonly Dictionary<int, uint> m_BuffTrigerDict = new();
    /// <summary>
    /// The effects that move with the lead. AddBuff rebuilds this list, while m_BuffFxDict keeps
    /// every buff effect and decides when one is recycled.
    /// </summary>
    public readonly List<FxObj> m_BuffFxObjList = new();
    private readonly Dictionary<uint, FxObj> m_BuffFxDict = new();
    /// <summary>
    /// Carries the ids whose effects stay from BuffFx to RecycleBuffFxExcept, which empties it
    /// again.
    /// </summary>
    private readonly List<uint> m_Scratch = new();
    /// <summary>
    /// Has to agree with what is on screen, because SetIceWarn draws only when the state differs
    /// from it.
    /// </summary>
    private bool m_IceWarnShown;
    /// <summary>
    /// The talent second last written, with -1 for an empty text. The start value equals no
    /// computed second, so the first update writes.
    /// </summary>
    private long m_ShownTalentCd = long.MinValue;

    private readonly UITrigger.TriggerResponse m_OnTalent, m_OnGodHood, m_OnDevourTip, m_OnEquipFrame, m_OnUnequip, m_OnBuff;

    public LevelBuild(LevelMainView view) : base(view)
    {
        listeners = new (MsgEnum, Action)[]
        {
            (MsgEnum.GodHoodKilled, OnGodDataChanged), (MsgEnum.GodHoodKilledReach, OnGodHoodKilledReach),
            (MsgEnum.GodHoodCallBoss, OnCalledBoss), (MsgEnum.GodHoodLevelUp, OnGodHoodLevelUp),
            (MsgEnum.UpdateEquipDevour, UpdateEquipDevour), (MsgEnum.UpdateEachQualityNum, UpdateEachQualityNum),
            (MsgEnum.UpdateAllEquipInfo, UpdateAllEquipInfo), (MsgEnum.BreakBarrierUpdate, BreakBarrierUpdate),
            (MsgEnum.UpdateMagicFrag, UpdateMagicFrag), (MsgEnum.AddBuff, AddBuff), (MsgEnum.UpdateBuff, UpdateBuff),
            (MsgEnum.DelBuff, DelBuff), (MsgEnum.UpdateEquipUIFx, UpdateEquipUIFx), (MsgEnum.UpdateSkillUIFx, UpdateSkillUIFx),
            (MsgEnum.GodHoodAttrAnim, OnGodHoodAttrAnim), (MsgEnum.EquipHadFull, EquipHadFull),
        };
        m_OnTalent = OnClickSkill;
        m_OnGodHood = OpenGodHoodView;
        m_OnDevourTip = UITouch.OnClick((_, _) => AlertDataCenter.instance.openCommonTxt("", ExcelDataManager.instance.GetText(kDevourTipText), Elem(kDevourTip)?.gameObject));
        m_OnEquipFrame = UITouch.OnClick(OnEquipFrame);
        m_OnUnequip = UITouch.OnClick(OnUnequip);
        m_OnBuff = UITouch.OnClick(OpenBuffTipView);
    }

    private static GodHoodDataCenter god => GodHoodDataCenter.instance;
    private static EquipDataCenter equip => EquipDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        // A second bind must start from empty lists, or slot k would still point at the elements
        // of the first.
        m_EquipBgList.Clear();
        m_EquipImgList.Clear();
        m_EquipTypeList.Clear();
        m_EquipRemoveList.Clear();
        for (var k = 0; k < EquipDataCenter.kMaxEquipNum; k++)
        {
            m_EquipBgList.Add(pnl.GetUIImage(kEquipFrame0 + k));
            m_EquipImgList.Add(pnl.GetUIImage(kEquipIcon0 + k));
            m_EquipTypeList.Add(pnl.GetUIImage(kEquipType0 + k));
            m_EquipRemoveList.Add(pnl.GetUIImage(kUnequip0 + k));
        }
    }

    // ---- With the view ----

    /// <summary>At each load, before the triggers: god-hood, break-barrier, red dot and warnings drawn, the devour entry, no flash.</summary>
    public void Load()
    {
        Show(kIceBossWarn, false);
        m_IceWarnShown = false;
        InitGodHood();
        ReSetGodhoodAlpha();
        BreakBarrierState();
        UpdateMagicFrag();
        UpdateEachQualityNum();
        Show(kDevourImg, false);
        Show(kDevourTxt, false);
        Show(kDevourTip, true);
        Show(kDevourNum, true);
        // Makes the next UpdateTalentCd write its text whatever the value is.
        m_ShownTalentCd = long.MinValue;
        m_EquipRemoveBtnMovie = false;
        m_EquipRemoveBtnMovieNum = 0;
    }

    /// <summary>At the view's close: the buffs and their effects, the god-hood call state, the new-item effects.</summary>
    public void Close()
    {
        // Needs the panel to be present still, since ClearBuffTrigger removes the triggers through
        // m_Pnl and does nothing there when it is null.
        ClearBuffData();
        // Tested first so that closing does not reach for a data centre that does not exist.
        if (GodHoodDataCenter.hasInstance) god.ResetCallState();
        m_Pnl?.GetUIRawImage(kEquipFx)?.RecycleFx();
        m_Pnl?.GetUIRawImage(kSkillFx)?.RecycleFx();
    }

    public void AddSkillTrigger(UIPanel pnl) => pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, kPressRelease, kTalentIcon, m_OnTalent);

    public void AddGodHoodTrigger(UIPanel pnl) => pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, kPressMoveRelease, kGodHoodIcon, m_OnGodHood);

    public void AddEquipTrigger(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 2, UITouch.kClick, kDevourTip, m_OnDevourTip);
        for (var k = 0; k < EquipDataCenter.kMaxEquipNum; k++)
        {
            // The handlers recover the slot by subtracting the first index of the group, so the
            // elements of a group have to be consecutive.
            pnl.AddTrigger(normal, 2, UITouch.kClick, kEquipFrame0 + k, m_OnEquipFrame);
            pnl.AddTrigger(normal, 2, UITouch.kClick, kUnequip0 + k, m_OnUnequip);
        }
    }

    // ---- Skills and talent ----

    private static SkillDetail? Detail(LeadData? l, uint slot)
    {
        // Gives null without a lead, without skill data or for a slot past the end, so callers
        // need only one check.
        var details = l?.skillData?.skillDetails;
        return details != null && slot < details.Length ? details[slot] : null;
    }

    public void ClickSkill(uint skillIdx)
    {
        var l = lead;
        var d = Detail(l, skillIdx);
        if (l != null && d != null && m_LevelData != null)
        {
            // Ready needs the cool-down to be over and, where reFreshMaxCount is 1 or more, a
            // curCont of at least 1. With cdStamp 12.5 at time 12 the difference is 0.5, which is
            // not ready.
            var ready = (float)(d.cdStamp - m_LevelData.time) <= 0f && (d.reFreshMaxCount < 1 || d.curCont >= 1);
            if (ready && !d.passive) l.CastSkill((int)skillIdx);
        }

        // The tip closes whether or not a skill was cast.
        GameUI.instance.Close("skilltip");
    }

    public void OnClickSkill(byte type, Vector2 pos, int idx)
    {
        if (idx != kTalentIcon) return;
        if (type == kPress) m_TalentIconHoldTimeStamp = TimeCtrl.serverSecond;
        else if (type == kRelease) ClickTalent(pos);
    }

    public void ClickTalent(Vector2 pos)
    {
        var l = lead;
        // A press shorter than two seconds casts. A longer one, a missing lead or a hero without a
        // talent skill opens the tip instead.
        if (l != null && l.hasTalentSkill && TimeCtrl.serverSecond - m_TalentIconHoldTimeStamp < kHoldSeconds)
        {
            l.CastTalentSkill();
            return;
        }

        // The position travels through the data centre because the view is opened without
        // arguments.
        HeroSelDataCenter.instance.clickTalentPos = pos + new Vector2(0f, kTalentTipRise);
        GameUI.instance.Open(GameUIDefine.kHeroTalentTip, null);
    }

    internal void UpdateTalentCd(LeadData l, double now)
    {
        // Slot 2 is the talent, by the order in which LeadData.UpdateSkillData passes the skill
        // ids.
        var d = Detail(l, 2);
        if (d == null) return;
        var rem = (float)(d.cdStamp - now);
        // The share still to wait: 3 seconds left of 12 gives 0.25. The clamp keeps a finished
        // cool-down at 0.
        Img(kTalentCd)?.SetFillAmount(d.cd > 0f ? Math.Clamp(rem / d.cd, 0f, 1f) : 0f);
        // Halves round away from zero as in the "0" format below, so 2.5 counts as 3 in both. The
        // last 0.4 seconds give 0 and still show a digit; only an ended cool-down gives -1 and an
        // empty text.
        var shown = rem > 0f ? (long)Math.Round(rem, MidpointRounding.AwayFromZero) : -1;
        if (shown == m_ShownTalentCd) return;
        m_ShownTalentCd = shown;
        Txt(kTalentCdTxt)?.SetText(shown >= 0 ? rem.ToString("0", CultureInfo.InvariantCulture) : "");
    }

    // ---- Treasure strip ----

    public void UpdateAllEquipInfo()
    {
        // Only updates of type 3 matter, the type under which this strip looks up its items.
        if (m_Pnl == null || equip.updateType != 3) return;
        for (var k = 0; k < m_EquipBgList.Count; k++)
        {
            var info = equip.GetInfoByPosAndType(3, k + 1);
            var row = info != null ? equip.GetEquipConfigById((uint)info.treasureId) : null;
            // An empty slot asks for quality 0, so its frame also comes from the table, or is
            // sprite 0 when there is no such row.
            var quality = ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", row?.quality ?? 0, true);
            m_EquipBgList[k]?.SetSprite(quality?.TreasureFrame ?? 0);
            // Decided by the config row and not by the item, so an item without a row is drawn as
            // an empty slot.
            var occupied = row != null;
            m_EquipImgList[k]?.SetActive(occupied);
            m_EquipTypeList[k]?.SetActive(occupied);
            m_EquipRemoveList[k]?.SetActive(occupied);
            if (!occupied) continue;
            m_EquipImgList[k]?.SetSprite(row!.icon);
            var type = ExcelDataManager.instance.GetExcelData<TreasureTypeIcon>("TreasureTypeIcon", row!.type, true);
            m_EquipTypeList[k]?.SetSprite(type?.MiniIcon ?? 0);
        }
    }

    private void OnEquipFrame(Vector2 pos, int idx)
    {
        var k = idx - kEquipFrame0;
        var info = equip.GetInfoByPosAndType(3, k + 1);
        if (info != null && k >= 0 && k < m_EquipBgList.Count) GoodInfoHandle.instance.ShowGoodTip((int)info.treasureId, m_EquipBgList[k]?.gameObject);
    }

    /// <summary>
    /// Nothing is redrawn here; the strip changes with the next UpdateAllEquipInfo message.
    /// </summary>
    private void OnUnequip(Vector2 pos, int idx)
    {
        var info = equip.GetInfoByPosAndType(3, idx - kUnequip0 + 1);
        if (info != null) equip.TreasureChangePosReq((int)info.pos, 3, 1, info);
    }

    public void UpdateEachQualityNum() => Show(kCompoundWarn, equip.CanCompound());

    public void UpdateEquipDevour() =>
        Txt(kDevourTxt)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", equip.devourTreasureTypeNum, equip.devourTreasureTypeNumMax));

    /// <summary>
    /// Only arms the flash. A message during a running flash does not restart its count.
    /// </summary>
    public void EquipHadFull() => m_EquipRemoveBtnMovie = true;

    /// <summary>
    /// Plays one step per call: yellow, white, yellow, white, and a fifth step that ends the flash.
    /// </summary>
    public void PlayEquipHadFullMovie()
    {
        if (!m_EquipRemoveBtnMovie) return;
        m_EquipRemoveBtnMovieNum++;
        var n = m_EquipRemoveBtnMovieNum;
        var color = n % 2 == 1 ? ColorOf(kFlashYellow) : Color.white;
        // Step 5 is odd and would be yellow, so the colour is overridden to leave the buttons
        // white.
        if (n >= 5)
        {
            m_EquipRemoveBtnMovieNum = 0;
            m_EquipRemoveBtnMovie = false;
            color = Color.white;
        }

        foreach (var img in m_EquipRemoveList)
            if (img != null) img.color = color;
    }

    private static Color ColorOf(string hex) => Engine.UI.ColorUtility.TryParseHtmlString(hex, out var c) ? c : Color.white;

    public void UpdateEquipUIFx() => PlayUIFx(kEquipFx, kEquipUIFx);

    public void UpdateSkillUIFx() => PlayUIFx(kSkillFx, kSkillUIFx);

    private void PlayUIFx(int elem, uint fx)
    {
        var raw = m_Pnl?.GetUIRawImage(elem);
        if (raw == null) return;
        if (!raw.activeSelf) raw.SetActive(true);
        raw.SetFx(fx);
    }

    public void UpdateMagicFrag() => Elem(kFragTab)?.SetRedDot(MagicFragDataCenter.instance.GetRedNum() > 0);

    // ---- Buffs ----

    private static Dictionary<uint, PSyncBuffElem> buffs => LevelDataCenter.instance.pSyncBuffElemDict;

    /// <summary>
    /// Rebuilds all slots from the buff dictionary instead of patching them, so it serves removal
    /// as well. Buffs past the eighth get no slot, and an effect they had is recycled at the end.
    /// </summary>
    public void AddBuff()
    {
        var pnl = m_Pnl;
        if (pnl == null) return;
        m_BuffCdDict.Clear();
        m_BuffFxObjList.Clear();
        // Must run before new entries go into m_BuffTrigerDict, which is the only record of the
        // old triggers.
        ClearBuffTrigger();
        var now = m_LevelData?.time ?? 0;
        var slot = 0;
        m_Scratch.Clear();
        foreach (var (id, buff) in buffs)
        {
            if (slot >= kBuffMax) break;
            // A null entry takes no slot; UpdateBuff counts its slots by the same rule.
            if (buff == null) continue;
            var root = m_BuffStartIdx + 4 * slot;
            slot++;
            var row = ExcelDataManager.instance.GetExcelData<Buff>("Buff", id, true);
            Show(root, true);
            Img(root + 1)?.SetSprite(row?.Icon ?? 0);
            SetStack(root + 3, buff.stackNum);
            var dur = buff.endTime - buff.startTime;
            var cd = Img(root + 2);
            // A span below -999 leaves the image empty. All others start full, and UpdateBuffCd
            // then changes only those with a span above 0.
            cd?.SetFillAmount(dur < -999 ? 0f : 1f);
            m_BuffCdDict[id] = cd;
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 4, UITouch.kClick, root, m_OnBuff);
            m_BuffTrigerDict[root] = id;
            if (row is { Fx: not 0 }) BuffFx(id, row, buff, now);
        }

        // Hides the slots left over, which may still show buffs from the previous rebuild.
        for (; slot < kBuffMax; slot++) Show(m_BuffStartIdx + 4 * slot, false);
        RecycleBuffFxExcept();
    }

    // One effect per buff: kept across rebuilds, living for the buff's remaining time (a buff without end keeps it until it goes).
    private void BuffFx(uint id, Buff row, PSyncBuffElem buff, double now)
    {
        // Noted before any return below, so RecycleBuffFxExcept passes over this buff even if no
        // effect is made now.
        m_Scratch.Add(id);
        // A remembered effect counts only while the manager still uses it; one that has ended is
        // replaced.
        if (!m_BuffFxDict.TryGetValue(id, out var fx) || !FxMgr.instance.IsFxUsing(fx.uid))
        {
            var timed = buff.endTime - buff.startTime > 0;
            // Buff times are in milliseconds and now is in seconds: an end of 15000 at time 12
            // leaves 3 seconds.
            var left = timed ? (float)((buff.endTime - now * 1000.0) / 1000.0) : FxObj.kKeepPlaying;
            if (timed && left <= 0f) return;
            fx = FxMgr.instance.CreateFx(row.Fx, null, left);
            if (fx == null) return;
            m_BuffFxDict[id] = fx;
        }

        // Every buff effect is placed at the lead on each rebuild, but only those with FxFollow 1
        // are moved by UpdateBuffCd afterwards.
        if (lead is { } l) fx.SetPosition(l.position.x, l.position.y, l.position.z);
        if (row.FxFollow == 1) m_BuffFxObjList.Add(fx);
    }

    // The ids in m_Scratch keep their effects; every other effect is recycled.
    private void RecycleBuffFxExcept()
    {
        // Marks where the ids to keep end; the ids to recycle are appended behind it. With 7 kept
        // and effects for 7 and 9, the list becomes 7, 9 and only 9 goes. Collecting first avoids
        // changing the dictionary while its keys are being walked.
        var kept = m_Scratch.Count;
        foreach (var id in m_BuffFxDict.Keys)
            if (m_Scratch.IndexOf(id, 0, kept) < 0) m_Scratch.Add(id);
        for (var i = kept; i < m_Scratch.Count; i++)
        {
            var id = m_Scratch[i];
            // An effect that has already ended is just forgotten; only one still in use goes back
            // to the manager.
            if (m_BuffFxDict.Remove(id, out var fx) && FxMgr.instance.IsFxUsing(fx.uid)) FxMgr.instance.RecycleEffect(fx);
        }

        m_Scratch.Clear();
    }

    private void SetStack(int elem, long stackNum)
    {
        var txt = Txt(elem);
        if (txt == null) return;
        // A single stack shows no number, so the text appears from 2 upwards.
        txt.SetActive(stackNum > 1);
        if (stackNum > 1) txt.SetText(stackNum.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A removed buff shifts the ones behind it to other slots, so a full rebuild is needed.
    /// </summary>
    public void DelBuff() => AddBuff();

    public void UpdateBuff()
    {
        var slot = 0;
        foreach (var (_, buff) in buffs)
        {
            if (slot >= kBuffMax) break;
            if (buff == null) continue;
            SetStack(m_BuffStartIdx + 4 * slot + 3, buff.stackNum);
            slot++;
        }
    }

    public void UpdateBuffCd(double now)
    {
        var list = buffs;
        foreach (var (id, cd) in m_BuffCdDict)
        {
            // The buff is already gone from the data; its image stays as it is until the next
            // rebuild.
            if (!list.TryGetValue(id, out var buff)) continue;
            var dur = buff.endTime - buff.startTime;
            if (dur <= 0) continue;
            // In milliseconds. The image fills as time passes: from 10000 to 20000 at time 14,
            // 6000 are left and the fill is 0.4.
            var left = buff.endTime - now * 1000.0;
            if (left <= 0)
            {
                cd?.SetFillAmount(1f);
                // Possible inside the loop because it walks m_BuffCdDict and not this dictionary.
                // The slot itself stays visible until the next AddBuff.
                list.Remove(id);
            }
            else cd?.SetFillAmount((float)(1.0 - left / dur));
        }

        if (lead is not { } l) return;
        foreach (var fx in m_BuffFxObjList) fx.SetPosition(l.position.x, l.position.y, l.position.z);
    }

    public void ClearBuffTrigger()
    {
        foreach (var root in m_BuffTrigerDict.Keys) m_Pnl?.RemoveTrigger(root);
        m_BuffTrigerDict.Clear();
    }

    public void OpenBuffTipView(Vector2 pos, int idx)
    {
        if (!m_BuffTrigerDict.TryGetValue(idx, out var id)) return;
        var data = LevelDataCenter.instance;
        // Set before the branch, because neither the message nor the opening call carries the
        // buff.
        data.selBuffID = id;
        data.buffPos = pos;
        // A tip that is already loaded is told to refresh; in any other state it is opened.
        if (UIPanelManager.instance.GetPanelStatus(GameUIDefine.kBuffTipView) == EnumPanelStatus.ResLoaded) MsgManager.instance.Dispatch(MsgEnum.UpdateSelBuffId);
        else GameUI.instance.Open(GameUIDefine.kBuffTipView, null);
    }

    public void ClearBuffData()
    {
        m_BuffCdDict.Clear();
        ClearBuffTrigger();
        m_BuffFxObjList.Clear();
        // With no ids to keep, the next call recycles every buff effect.
        m_Scratch.Clear();
        RecycleBuffFxExcept();
        if (LevelDataCenter.hasInstance) buffs.Clear();
        CloseOtherFuncView(GameUIDefine.kBuffTipView);
    }

    // ---- God-hood ----

    public void InitGodHood()
    {
        var g = god;
        // A needKill of 0 leaves the ring empty and avoids the division.
        Img(kGodHoodRing)?.SetFillAmount(g.needKill > 0 ? g.killed / g.needKill : 0f);
        Img(kGodHoodIcon)?.SetSprite(g.killedReach ? kNormalIcon : kGreyIcon);
        // Reaching the kills lights the icon, but the warning also needs the state Killing, and
        // the call image depends only on EnableCallBoss.
        Show(kGodHoodWarn, g.killedReach && g.currentState == (uint)EGodHoodState.Killing);
        Show(kCallImg, g.currentState == (uint)EGodHoodState.EnableCallBoss);
        Txt(kStageName)?.SetText(g.GetStageName() ?? "");
    }

    /// <summary>
    /// Undoes the dimming that OnGodDataChanged applies one level below the maximum.
    /// </summary>
    public void ReSetGodhoodAlpha() => SetGodHoodAlpha(kGodHoodNorAlpha);

    private void SetGodHoodAlpha(float a)
    {
        Img(kGodHoodRing)?.SetAlpha(a);
        Img(kGodHoodIcon)?.SetAlpha(a);
        Img(kStageBg)?.SetAlpha(a);
        Txt(kStageName)?.SetAlpha(a);
    }

    public void OnGodHoodLevelUp()
    {
        AudioMgr.instance.Play(kLevelUpSound);
        // Without a stage name the old text stays, whereas InitGodHood empties it.
        if (god.GetStageName() is { } stage) Txt(kStageName)?.SetText(stage);
        Img(kGodHoodIcon)?.SetSprite(kGreyIcon);
        Show(kCallImg, false);
        SetChallengBoss(false);
        BreakBarrierState();
        // The level is one of the conditions in IceBossDue, so a level-up can make the warning
        // due.
        SetIceWarn();
    }

    public void OnGodHoodKilledReach()
    {
        // Only prepares the text; SetChallengBoss decides whether it is visible.
        Txt(kChallengeTxt)?.SetText(kReachText);
        Show(kGodHoodWarn, god.currentState == (uint)EGodHoodState.Killing);
        Img(kGodHoodIcon)?.SetSprite(kNormalIcon);
        Show(kCallImg, god.currentState == (uint)EGodHoodState.EnableCallBoss);
    }

    public void OnCalledBoss()
    {
        Txt(kCallTxt)?.SetText(kCallText);
        // In any state but Killing the call image is shown and the challenge hidden, without a
        // sound. In Killing it is the other way round.
        if (god.currentState != (uint)EGodHoodState.Killing)
        {
            Show(kCallImg, true);
            SetChallengBoss(false);
            return;
        }

        AudioMgr.instance.Play(kCallSound);
        Show(kCallImg, false);
        SetChallengBoss(true);
    }

    public void SetChallengBoss(bool isShow)
    {
        Show(kChallengeTxt, isShow);
        Show(kGodHoodWarn, isShow);
    }

    public void OnGodDataChanged()
    {
        var g = god;
        // One level below godHoodExlMax, such as 9 of 10, the ring is no longer advanced. The area
        // is dimmed instead and carries a fixed call text.
        if (g.godHoodLevel == g.godHoodExlMax - 1)
        {
            Txt(kCallTxt)?.SetText(kLastCallText);
            Show(kCallImg, true);
            Img(kGodHoodIcon)?.SetSprite(kNormalIcon);
            SetGodHoodAlpha(kGodHoodAlpha);
            Show(kGodHoodWarn, false);
            return;
        }

        Img(kGodHoodRing)?.SetFillAmount(g.needKill > 0 ? g.killed / g.needKill : 0f);
    }

    public void OnGodHoodAttrAnim() => ShootTextDataCenter.instance.ShowTextAnimList(god.GetAttrArr());

    public void OpenGodHoodView(byte type, Vector2 pos, int idx)
    {
        if (type == kPress)
        {
            m_GodHoodHoldTimeStamp = TimeCtrl.serverSecond;
            return;
        }

        if (type != kRelease) return;
        var g = god;
        // Opens the view after a hold of more than two seconds, or after any release while the
        // kills are not reached. A hold of exactly two seconds still counts as short here, unlike
        // on the talent icon.
        if (TimeCtrl.serverSecond - m_GodHoodHoldTimeStamp > kHoldSeconds || !g.killedReach)
        {
            GameUI.instance.Open(GameUIDefine.kGodHood, null);
            return;
        }

        // The request is made only in a gold room, with 1 in the state Killing and 0 otherwise;
        // elsewhere a text explains the refusal.
        if (m_LevelData?.curRoomType == RoomType.GoldRoom) g.ReqGodHoodBoss(g.currentState == (uint)EGodHoodState.Killing ? 1u : 0u);
        else ShootTextDataCenter.instance.ShowSystemText(kNotGoldRoomText);
    }

    // ---- Break-barrier and the ice boss ----

    public void BreakBarrierState()
    {
        foreach (var e in new[] { kBreakCancelBtn, kBreakBtn, kBreakCondTxt, kBreakRewardTxt, kBreakBg }) Show(e, false);
    }

    public void BreakBarrierUpdate() => BreakBarrierState();

    /// <summary>
    /// The attribute gains of the current barrier level's own row as rising texts. Nothing calls it:
    /// the god-hood model's operation of the same name (the next level's row) is the one a result runs.
    /// </summary>
    public void ShowBarrierUpdateTextAnim()
    {
        var lv = god.breakBarrierLv;
        if (lv == 0) return;
        GodHoodDataCenter.ShowBarrierGains((uint)lv);
    }

    internal void UpdateBreakBarrierList(double now)
    {
        var list = god.breakBarrierbossList;
        if (list.Count == 0) return;
        // Walks backwards, so that removing an entry does not shift those still to be visited.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var entry = list[i];
            if (entry.refreshTime / 1000 >= now) continue;
            // Removed before the row is looked up, so an entry leaves the list at its expiry with
            // or without a notice.
            list.RemoveAt(i);
            var row = ExcelDataManager.instance.GetExcelData<BreakBarrier>("BreakBarrier", (uint)entry.stdId, true);
            // An entry without its row goes without a notice.
            if (row != null) ShootTextDataCenter.instance.ShowBreakBarrier(row.Title);
        }

        // Reached only by a call that began with entries, so the elements are hidden once, when
        // the last one goes.
        if (list.Count == 0) BreakBarrierState();
    }

    public void CheckIceBossState() => SetIceWarn();

    public void SetIceWarn()
    {
        var due = IceBossDue();
        // Lets callers ask as often as they like, since the element is touched only on a change.
        if (due == m_IceWarnShown) return;
        m_IceWarnShown = due;
        Show(kIceBossWarn, due);
    }

    /// <summary>An ice-fire boss whose refresh time has passed and whose god-hood level is met.</summary>
    private bool IceBossDue()
    {
        var room = m_View.m_IceFireRoomData;
        if (room == null || m_LevelData == null) return false;
        var now = m_LevelData.time;
        var level = GodHoodDataCenter.instance.godHoodLevel;
        // One matching boss is enough. A stamp of 120 at time 125 with level 3 against a required
        // 3 is due, while a stamp of 0 never is.
        foreach (var m in room.monstersData)
            if (m is { isBoss: true } && m.cdTStamp != 0 && Math.Max(m.cdTStamp - now, 0) <= 0 && level >= m.godHoodLvl) return true;
        return false;
    }
}
