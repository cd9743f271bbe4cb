using Engine;
using Corvane.GameWorld;
using ReZovodiza;

namespace Corvane.Run;

/// <summary>Another player's hero: data only, no view. Thin form; the run side completes it.</summary>
public class PlayerData : ActorData
{
    public PlayerData(uint heroId)
    {
        actorType = ActorType.Player;
        var row = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", heroId, true);
        if (row == null) return;
        name = row.TextName;
        FillCommonEData(row.Model, row.Attack);
    }
}
