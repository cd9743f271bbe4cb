namespace Corvane.RunBuild;

/// <summary>The in-run treasure bag; so far only its tip opener and its treasure records.</summary>
public sealed class EquipDataCenter
{
    public const string kEquipTip = "equiptip";

    private static EquipDataCenter? s_Instance;

    static EquipDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static EquipDataCenter instance => s_Instance ??= new EquipDataCenter();

    /// <summary>The treasure the tip shows.</summary>
    public int tipId { get; private set; }

    /// <summary>The treasure of a <c>Treasure</c> row (its name, quality, icon and type), or none without the row.</summary>
    public ReZovodiza.Treasure? GetEquipConfigById(uint id) =>
        ExcelDataManager.instance.GetExcelData<ReZovodiza.Treasure>("Treasure", id, true)?.Clone();

    /// <summary>Opens the treasure tip for a non-zero id; 0 does nothing.</summary>
    public void OpenEquipTip(int id)
    {
        if (id == 0) return;
        tipId = id;
        GameUI.instance.Open(kEquipTip, null);
    }
}
