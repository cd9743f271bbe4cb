using System.Globalization;
using Corvane.GameWorld;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>A player's hero: its <c>HeroAttr</c> row and the server's player properties.</summary>
public class PlayerData : ActorData, IPlayerRecord
{
    private const uint kCollectTimeConst = 2006;

    public bool transfering { get; set; }
    public uint heroId;
    public float collectTime { get; set; }
    public double collectTSramp { get; set; }
    public string nickName = "";
    public double reliveTStamp { get; set; }
    public float reliveTime { get; set; }
    public float snareTime { get; set; }
    public double snareTStamp { get; set; }
    public uint flashFx;

    public PlayerData(uint heroId)
    {
        actorType = ActorType.Player;
        this.heroId = heroId;
        FillEData();
    }

    private void FillEData()
    {
        var row = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", heroId, true);
        if (row != null)
        {
            name = row.TextName;
            flashFx = row.FlashFx;
            FillCommonEData(row.Model, row.Attack);
        }

        collectTime = ConstFloat(kCollectTimeConst);
    }

    public override void ApplyNetPActorPropSet(PActorPropSet? props)
    {
        if (props == null) return;
        base.ApplyNetPActorPropSet(props);
        if (!props.HasPlayerProp || props.playerProp is not { } p) return;
        if (p.HasNick) nickName = p.nick ?? "";
        if (p.HasTransferroom) transfering = p.transferroom == 1;
        if (p.HasCollectstate) collectTSramp = p.collectstate * 0.001;
    }

    /// <summary>
    /// A <c>Const</c> row of the actor's timings as a float; a missing row reads 0 like a text that is
    /// no number (every actor made would otherwise repeat the same line).
    /// </summary>
    protected static float ConstFloat(uint id)
    {
        var row = ExcelDataManager.instance.GetExcelData<Const>("Const", id, false);
        return row != null && float.TryParse(row.Content, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }
}
