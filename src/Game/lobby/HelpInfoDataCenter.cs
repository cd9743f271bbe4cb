/*
 * Fills a dictionary from the InfoTip table when the host's awake hook runs, and empties it on
 * destroy. Readers such as the help screen use the dictionary directly, so before loading, or
 * after a failed load, they see no pages.
 */
using Google.Protobuf.Collections;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>The help pages: page number (row id of table <c>InfoTip</c>) to the sprite of its picture.</summary>
public sealed class HelpInfoDataCenter : HookedSingleton<HelpInfoDataCenter>
{
    public const string kName = "HelpInfoDataCenter";

    public readonly Dictionary<uint, uint> helpInfoDict = new();

    protected override IHookHost? hookHost => DataCenter.instance;
    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onAwake = LoadExl;
        hook.onDestroy = helpInfoDict.Clear;
    }

    private void LoadExl()
    {
        if (ExcelDataManager.instance.GetExcelData("InfoTip") is not MapField<uint, InfoTip> table)
        {
            CDebug.LogError("[Excel] InfoTip is null.");
            return;
        }
        // TryAdd keeps the first row of an id and skips a repeat without throwing.
        foreach (var row in table.Values) helpInfoDict.TryAdd(row.Id, row.Img);
    }
}
