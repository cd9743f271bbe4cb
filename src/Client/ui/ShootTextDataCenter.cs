using Engine;

namespace Corvane.UI;

/// <summary>The kind of a floating text; also the index of the controller that shows it.</summary>
public enum EnumShootType
{
    Normal = 0,
    Criticalhit = 1,
    Hp = 2,
    Coin = 3,
    BreakBarrier = 4,
    MagNormal = 5,
    MagCriticalhit = 6,
    BeatenNormal = 7,
    BeatenCriticalHit = 8,
    BeatenMagNormal = 9,
    BeatenMagCritical = 10,
}

/// <summary>
/// The hub of centre-screen notices and floating combat texts: it keeps the last request of each
/// sort and raises its event; the listening view reads the values back inside the dispatch.
/// </summary>
public sealed class ShootTextDataCenter
{
    public const string kShowDmgKey = "showdmg";
    public const uint kSystemTextSound = 1008;
    private const int kActorPlayer = 1;
    private const int kActorLead = 20;

    private static ShootTextDataCenter? s_Instance;

    private string m_Text = "";
    private object? m_ActorData;
    private EnumShootType m_Shoottype;
    private int m_ShootItemIndex;
    private string m_SystemText = "";
    private string m_AttrAnimText = "";
    private string[] m_AttrAnimTextArr = Array.Empty<string>();

    static ShootTextDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static ShootTextDataCenter instance => s_Instance ??= new ShootTextDataCenter();

    /// <summary>The current system notice.</summary>
    public string systemText => m_SystemText;

    public string attrAnimText => m_AttrAnimText;

    /// <summary>Stores the notice and raises <see cref="MsgEnum.SystemTextEvent"/>.</summary>
    public void ShowSystemText(string text)
    {
        m_SystemText = text ?? "";
        MsgManager.instance.Dispatch(MsgEnum.SystemTextEvent);
    }

    /// <summary>The notice of a <c>Text</c> row, with its sound; id 0 and ids without a row show nothing.</summary>
    public void ShowSystemText(uint textID)
    {
        if (textID == 0) return;
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Text>("Text", textID, true);
        if (row == null) return;
        m_SystemText = row.SimpleChinese;
        MsgManager.instance.Dispatch(MsgEnum.SystemTextEvent);
        UIAudio.Play(kSystemTextSound);
    }

    /// <summary>A damage text; shown only while the local setting "showdmg" is 1.</summary>
    public void SetShootInfo(string text, object? actorData, int damageType)
    {
        // The world presentation reads the actor type (Player 1, Monster 3, Lead 20) of the actor.
        var actorType = ClientSeams.shootTextActorType.Get()?.Invoke(actorData) ?? 0;
        var beaten = actorType is kActorPlayer or kActorLead;
        (m_Shoottype, m_ShootItemIndex) = damageType switch
        {
            1 => beaten ? (EnumShootType.BeatenNormal, 7) : (EnumShootType.Normal, 0),
            2 => beaten ? (EnumShootType.BeatenMagNormal, 9) : (EnumShootType.MagNormal, 4),
            3 => beaten ? (EnumShootType.BeatenCriticalHit, 8) : (EnumShootType.Criticalhit, 1),
            4 => beaten ? (EnumShootType.BeatenMagCritical, 10) : (EnumShootType.MagCriticalhit, 5),
            _ => (EnumShootType.Normal, 0),
        };
        m_Text = text ?? "";
        m_ActorData = actorData;
        if (LocalPrefs.GetInt(kShowDmgKey, 1) == 1) MsgManager.instance.Dispatch(MsgEnum.ShootTextEvent);
    }

    public void ShowCoinText(string text, object? actorData)
    {
        m_ActorData = actorData;
        m_Shoottype = EnumShootType.Coin;
        m_ShootItemIndex = 3;
        m_Text = text ?? "";
        MsgManager.instance.Dispatch(MsgEnum.ShootTextEvent);
    }

    public const uint kCoinSound = 2019;
    private const long kCoinItemId = 1;

    /// <summary>A coin text ("+" and the amount) at each floating coin of a view sync, then the coin sound.</summary>
    public void RspCoinText(List<SprotoType.PFloatItems>? floatItems)
    {
        if (floatItems != null)
        {
            foreach (var item in floatItems)
            {
                if (item.itemId != kCoinItemId) continue;
                var pos = item.pos != null ? item.pos.ToVector3() : Engine.Vector3.zero;
                var actor = ClientSeams.shootTextCoinActor.Get()?.Invoke(pos);
                ShowCoinText("+" + item.itemNum.ToString(System.Globalization.CultureInfo.InvariantCulture), actor);
            }
        }

        UIAudio.Play(kCoinSound);
    }

    public void ShowBreakBarrier(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        m_Shoottype = EnumShootType.BreakBarrier;
        m_SystemText = text;
        MsgManager.instance.Dispatch(MsgEnum.BreakBarrierShootTxt);
    }

    /// <summary>The texts of an attribute-gain animation, already formatted by the attribute model.</summary>
    public void ShowAttrTexts(string[] texts)
    {
        m_AttrAnimTextArr = texts ?? Array.Empty<string>();
        MsgManager.instance.Dispatch(MsgEnum.ShowAttrTextArrAnim);
    }

    public string GetShootText() => m_Text;
    public object? GetShootActorData() => m_ActorData;
    public EnumShootType GetShootType() => m_Shoottype;
    public int GetShootItem() => m_ShootItemIndex;
    public string GetSystemText() => m_SystemText;
    public string[] GetAttrAnimTextArr() => m_AttrAnimTextArr;
}
