using Corvane.Tests.Fixtures;
using Engine;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.Config;

/// <summary>A scene with the resource host, a folder of all 131 tables, and the store's load.</summary>
public abstract class TableStoreTest : ClientTest
{
    protected const string kScene = """{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""";

    protected TableStoreTest()
    {
        folder = new Folder();
        LoadScene(kScene);
    }

    protected Folder folder { get; }

    protected static ExcelDataManager store => ExcelDataManager.instance;

    /// <summary>Starts the store's load from a component's start in the next frame, as the start-up does.</summary>
    protected static void StartLoad(Action? callback)
    {
        var starter = new GameObject("TableLoadStarter").AddComponent<TableLoadStarter>();
        starter.callback = callback;
    }

    /// <summary>Writes all tables (the given ones with content) and runs the whole load.</summary>
    protected void LoadTables(params (string table, byte[] bytes)[] tables)
    {
        folder.AllTables(tables.ToDictionary(t => t.table, t => t.bytes));
        var finished = false;
        StartLoad(() => finished = true);
        frames.StepUntil(() => finished && ResMgr.instance.loadingCount == 0, 40);
    }

    public sealed class TableLoadStarter : MonoBehaviour
    {
        public Action? callback;

        protected override void Start() => ExcelDataManager.instance.Start(callback);
    }

    public override void Dispose()
    {
        base.Dispose();
        folder.Dispose();
    }
}
