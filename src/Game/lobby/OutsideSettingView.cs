/*
 * Keeps two volumes and two on/off switches in step between the screen, the running game and
 * LocalPrefs. OnShow reads the stored values into fields, measures the music bar and draws both
 * sliders from that one measurement. A touch on a slider reaches OnSlider, which moves the knob,
 * turns its place into a volume, applies it to AudioMgr, redraws the fill and stores the result.
 * The switch handlers flip a field, update its marker and store it. The slider arithmetic depends
 * on the bar measurements, so OnShow takes them before it draws.
 */
using System.Globalization;
using Engine;

namespace Corvane.Lobby;

/// <summary>
/// The lobby's settings page ("outside_setting_view"): music and sound sliders, the frame-rate and
/// damage-number switches. Every change applies and is stored at once.
/// </summary>
public sealed class OutsideSettingView : UIView
{
    /// <summary>
    /// The numbers are the panel's element indexes, cast to int for lookups and triggers, so they
    /// must follow the panel's layout and not the order of the names here.
    /// </summary>
    public enum ElemIndex
    {
        bg_close = 0,
        icon_close = 1,
        music_undrag = 2,
        music_dragged = 3,
        music_dragDot = 4,
        sound_undrag = 5,
        sound_dragged = 6,
        sound_dragDot = 7,
        highFps_Icon = 8,
        highFps_Sele = 9,
        dmgShow_Icon = 10,
        dmgShow_Sele = 11,
        curr_lang = 12,
        txt_curr_lang = 13,
        list_lang = 14,
        music_vol = 15,
        sound_vol = 16,
        panel_area = 17,
    }

    /// <summary>
    /// Keys in LocalPrefs: the two volumes are stored as text, the two switches as integers.
    /// Renaming a key drops the player's saved choice back to the default.
    /// </summary>
    public const string kMusicVol = "musicvol";
    public const string kSoundVol = "soundvol";
    public const string kHighFps = "highfps";
    public const string kShowDmg = "showdmg";

    private const byte kSliderMask = UITouch.kList;

    private readonly UITrigger.TriggerResponse m_OnClose;
    private readonly UITrigger.TriggerResponse m_OnHighFps;
    private readonly UITrigger.TriggerResponse m_OnShowDmg;
    private readonly UITrigger.TriggerResponse m_OnMusic;
    private readonly UITrigger.TriggerResponse m_OnSound;
    private readonly UITrigger.TriggerResponse m_Nothing = static (_, _, _) => { };

    /// <summary>
    /// For both switches 1 is on and 0 is off; OnShow overwrites these starting values.
    /// </summary>
    public int m_HighFps = 1;
    public int m_ShowDmg = 1;
    public float m_Music;
    public float m_Sound;

    /// <summary>
    /// World x of the bar's left and right ends. These defaults stay in force when the music bar is
    /// missing, because OnShow then skips the measuring.
    /// </summary>
    public float m_DotMinX = 670f;
    public float m_DotMaxX = 1270f;
    /// <summary>
    /// The full fill width, taken from uiRect and not from the two world ends above, so the two
    /// measures should not be swapped for each other.
    /// </summary>
    public float m_VolLen = 640f;
    public float m_CenterX;
    public readonly Vector3[] m_MusicPosLoca = new Vector3[4];
    public readonly Vector3[] m_SoundPosLoca = new Vector3[4];
    public Vector2 m_NewSize;

    public UIImage? m_MusicVolUndrag, m_MusicVolDragged, m_MusicDragDot;
    public UIImage? m_SoundVolUndrag, m_SoundVolDragged, m_SoundDragDot;
    public UIImage? m_HighFpsSel, m_DmgShowSel;
    public UITMPText? m_MusicVolTxt, m_SoundVolTxt;

    public OutsideSettingView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnClose = (_, _, _) => Close();
        m_OnHighFps = (_, _, _) => SwitchHighFps();
        m_OnShowDmg = (_, _, _) => SwitchShowDmg();
        m_OnMusic = (type, pos, _) => OnSlider(type, pos, true);
        m_OnSound = (type, pos, _) => OnSlider(type, pos, false);
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_MusicVolUndrag = pnl.GetUIImage((int)ElemIndex.music_undrag);
        m_MusicVolDragged = pnl.GetUIImage((int)ElemIndex.music_dragged);
        m_MusicDragDot = pnl.GetUIImage((int)ElemIndex.music_dragDot);
        m_SoundVolUndrag = pnl.GetUIImage((int)ElemIndex.sound_undrag);
        m_SoundVolDragged = pnl.GetUIImage((int)ElemIndex.sound_dragged);
        m_SoundDragDot = pnl.GetUIImage((int)ElemIndex.sound_dragDot);
        m_HighFpsSel = pnl.GetUIImage((int)ElemIndex.highFps_Sele);
        m_DmgShowSel = pnl.GetUIImage((int)ElemIndex.dmgShow_Sele);
        m_MusicVolTxt = pnl.GetUITMPText((int)ElemIndex.music_vol);
        m_SoundVolTxt = pnl.GetUITMPText((int)ElemIndex.sound_vol);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kClick, (int)ElemIndex.bg_close, m_OnClose);
        pnl.AddTrigger(normal, 1, UITouch.kClick, (int)ElemIndex.icon_close, m_OnClose);
        pnl.AddTrigger(normal, 1, UITouch.kClick, (int)ElemIndex.highFps_Icon, m_OnHighFps);
        pnl.AddTrigger(normal, 1, UITouch.kClick, (int)ElemIndex.highFps_Sele, m_OnHighFps);
        pnl.AddTrigger(normal, 1, UITouch.kClick, (int)ElemIndex.dmgShow_Icon, m_OnShowDmg);
        pnl.AddTrigger(normal, 1, UITouch.kClick, (int)ElemIndex.dmgShow_Sele, m_OnShowDmg);
        pnl.AddTrigger(normal, 1, kSliderMask, (int)ElemIndex.music_dragDot, m_OnMusic);
        pnl.AddTrigger(normal, 1, kSliderMask, (int)ElemIndex.music_dragged, m_OnMusic);
        pnl.AddTrigger(normal, 1, kSliderMask, (int)ElemIndex.music_undrag, m_OnMusic);
        pnl.AddTrigger(normal, 1, kSliderMask, (int)ElemIndex.sound_dragDot, m_OnSound);
        pnl.AddTrigger(normal, 1, kSliderMask, (int)ElemIndex.sound_dragged, m_OnSound);
        pnl.AddTrigger(normal, 1, kSliderMask, (int)ElemIndex.sound_undrag, m_OnSound);
        // Clicks on the panel's own area get an empty handler, which neither closes the page nor
        // changes a setting.
        pnl.AddTrigger(normal, 1, UITouch.kClick, (int)ElemIndex.panel_area, m_Nothing);
    }

    // The stored values are read again at every opening.
    protected override void OnShow()
    {
        // A player who has never touched a switch gets 1, so both start on.
        m_HighFps = LocalPrefs.GetInt(kHighFps, 1);
        m_ShowDmg = LocalPrefs.GetInt(kShowDmg, 1);
        m_Music = ReadVolume(kMusicVol);
        m_Sound = ReadVolume(kSoundVol);

        m_HighFpsSel?.SetActive(m_HighFps != 0);
        m_DmgShowSel?.SetActive(m_ShowDmg != 0);
        m_MusicVolTxt?.SetText((m_Music * 100f).ToString(CultureInfo.InvariantCulture));
        m_SoundVolTxt?.SetText((m_Sound * 100f).ToString(CultureInfo.InvariantCulture));

        var bar = m_MusicVolUndrag?.rectTransform;
        if (bar != null)
        {
            bar.GetWorldCorners(m_MusicPosLoca);
            m_SoundVolUndrag?.rectTransform?.GetWorldCorners(m_SoundPosLoca);
            // The rect is refreshed before uiRect is read below, so the width fits the layout now
            // on screen.
            m_MusicVolUndrag!.RefreshUIRect();
            // Corners run clockwise from the bottom left, so 0 and 3 are the two ends of the lower
            // edge.
            m_DotMinX = m_MusicPosLoca[0].x;
            m_DotMaxX = m_MusicPosLoca[3].x;
            m_VolLen = m_MusicVolUndrag.uiRect.size.x;
            m_CenterX = bar.anchoredPosition.x;
        }

        // Drawing waits until the bar is measured. With ends at 670 and 1270, a volume of 0.5 puts
        // the knob at 670 + 600 * 0.5 = 970.
        SetVolumnImage(m_MusicVolDragged, m_Music);
        SetVolumnImage(m_SoundVolDragged, m_Sound);
        SetVolDotPos(m_MusicDragDot, m_DotMinX + (m_DotMaxX - m_DotMinX) * m_Music);
        SetVolDotPos(m_SoundDragDot, m_DotMinX + (m_DotMaxX - m_DotMinX) * m_Sound);
    }

    /// <summary>
    /// A stored volume, here and at login; a value that is not a number from 0 to 1 is logged and read
    /// as full volume.
    /// </summary>
    public static float ReadVolume(string key)
    {
        // A missing key reads as "1", which passes the check below, so a first run gets full
        // volume without an error line.
        var text = LocalPrefs.GetString(key, "1");
        // The invariant culture matches the way OnSlider writes the text. NaN can parse but fails
        // both comparisons, so it ends in the fallback too.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0f && v <= 1f) return v;
        CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Setting] {0} is not a volume from 0 to 1: {1}; 1 is used", key, text));
        return 1f;
    }

    /// <summary>
    /// Narrows the fill and moves it left by half the lost width, which holds the left edge of a
    /// centre-pivoted image in place. With m_VolLen 640 and volume 0.25 the width is 160 and the
    /// shift (640 - 160) / 2 = 240.
    /// </summary>
    public void SetVolumnImage(UIImage? fill, float volume)
    {
        var rt = fill?.rectTransform;
        if (rt == null) return;
        var width = m_VolLen * volume;
        m_NewSize = new Vector2(width, rt.sizeDelta.y);
        fill!.SetSize(m_NewSize);
        fill.SetAnchoredPos(m_CenterX - (m_VolLen - width) / 2f, rt.anchoredPosition.y);
    }

    /// <summary>
    /// Moves the knob only along x and holds it between the bar's ends, so a drag past an end stops
    /// there. Math.Clamp throws if the minimum exceeds the maximum, so the ends must stay in order.
    /// </summary>
    public void SetVolDotPos(UIImage? knob, float x)
    {
        var rt = knob?.rectTransform;
        if (rt == null) return;
        var p = rt.position;
        if (p.x == x) return;
        knob!.SetWorldPos(Math.Clamp(x, m_DotMinX, m_DotMaxX), p.y);
    }

    /// <summary>The knob's place along the bar as a volume, written as a percentage.</summary>
    public float SetVolumn(UITMPText? text, UIImage? knob)
    {
        // Reads the knob after clamping rather than the touch, so the result stays within the bar;
        // a missing knob counts as the left end, volume 0.
        var x = knob?.rectTransform?.position.x ?? m_DotMinX;
        // With ends at 670 and 1270, a knob at 870 gives 200 / 600, or 33.33 after rounding: the
        // text shows "33%" and the method returns about 0.3333.
        var p = Math.Round((x - m_DotMinX) / (m_DotMaxX - m_DotMinX) * 100.0, 2);
        text?.SetText(string.Format(CultureInfo.InvariantCulture, "{0:0}%", p));
        return (float)(p * 0.01);
    }

    /// <summary>
    /// Shared by both sliders, with music choosing the knob, text, fill, field and key. The knob
    /// moves first because SetVolumn reads the volume from its position.
    /// </summary>
    private void OnSlider(byte type, Vector2 pos, bool music)
    {
        // A bar of no width has no scale to measure a volume on.
        if (m_DotMaxX - m_DotMinX < 1f) return;
        if (type == UITouch.kPress || type == UITouch.kMove || type == UITouch.kRelease)
        {
            var knob = music ? m_MusicDragDot : m_SoundDragDot;
            SetVolDotPos(knob, pos.x);
            var volume = SetVolumn(music ? m_MusicVolTxt : m_SoundVolTxt, knob);
            if (music)
            {
                m_Music = volume;
                AudioMgr.instance.SetTypeVolume(AudioCustomType.BackGround, volume);
            }
            else
            {
                m_Sound = volume;
                // The one sound slider drives two audio types, which therefore keep the same
                // volume.
                AudioMgr.instance.SetTypeVolume(AudioCustomType.NormalSound, volume);
                AudioMgr.instance.SetTypeVolume(AudioCustomType.SpecialSound, volume);
            }
            SetVolumnImage(music ? m_MusicVolDragged : m_SoundVolDragged, volume);
        }

        // Runs for other touch types as well, which rewrite the unchanged value. Two decimals are
        // kept, so 0.3333 is stored as "0.33" and comes back as 0.33 at the next opening.
        var stored = music ? m_Music : m_Sound;
        LocalPrefs.SetString(music ? kMusicVol : kSoundVol, stored.ToString("F2", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Applies the frame rate at once, 30 when switching off and 60 when switching on; OnShow only
    /// draws the marker and leaves the rate alone.
    /// </summary>
    private void SwitchHighFps()
    {
        if (m_HighFps == 1)
        {
            Application.targetFrameRate = 30;
            m_HighFpsSel?.SetActive(false);
            m_HighFps = 0;
        }
        else
        {
            Application.targetFrameRate = 60;
            m_HighFpsSel?.SetActive(true);
            m_HighFps = 1;
        }
        LocalPrefs.SetInt(kHighFps, m_HighFps);
    }

    /// <summary>
    /// Only the marker and the stored number change here; 1 becomes 0 and any other value becomes
    /// 1.
    /// </summary>
    private void SwitchShowDmg()
    {
        m_ShowDmg = m_ShowDmg == 1 ? 0 : 1;
        m_DmgShowSel?.SetActive(m_ShowDmg == 1);
        LocalPrefs.SetInt(kShowDmg, m_ShowDmg);
    }
}
