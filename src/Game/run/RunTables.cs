using System.Globalization;
using ReZovodiza;

namespace Corvane.Run;

/// <summary>Small table reads the run's screens share.</summary>
public static class RunTables
{
    public static DupConfig? Dup(uint id) => ExcelDataManager.instance.GetExcelData<DupConfig>("DupConfig", id, true);

    /// <summary>A <c>Const</c> row as an integer, 0 when it is missing or no integer.</summary>
    public static int ConstInt(uint id)
    {
        var row = ExcelDataManager.instance.GetExcelData<Const>("Const", id, true);
        return row != null && int.TryParse(row.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
