using System.Globalization;
using Corvane.Tests.Fixtures;
using Engine;
using AudioRow = ReZovodiza.Audio;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.Framework.Audio;

/// <summary>
/// A scene with the resource host and the core host, a resource folder with clips, and the table
/// store loaded with the given Audio rows.
/// </summary>
public abstract class AudioTest : ClientTest
{
    private const string kScene = """
        { "objects": [
          { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] },
          { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] }
        ] }
        """;

    protected AudioTest()
    {
        folder = new Folder();
        scene = LoadScene(kScene);
    }

    protected Folder folder { get; }
    protected Dictionary<string, GameObject> scene { get; }

    protected static AudioMgr mgr => AudioMgr.instance;

    /// <summary>A row of the Audio table; clip name "c{id}" unless given.</summary>
    protected static AudioRow Row(uint id, AudioCustomType type = AudioCustomType.NormalSound,
        AudioCustomOption sameId = AudioCustomOption.Coexist, AudioCustomOption sameType = AudioCustomOption.Coexist,
        uint priority = 0, string? clip = null, bool loop = false, uint volume = 100) => new()
    {
        Id = id,
        Type = (uint)type,
        SameId = (uint)sameId,
        SameType = (uint)sameType,
        Priority = priority,
        Name = clip ?? "c" + id.ToString(CultureInfo.InvariantCulture),
        IfLoop = loop ? 1u : 0u,
        Volume = volume,
    };

    /// <summary>Writes the clip "audio/{name}" with its length in seconds.</summary>
    protected void Clip(string name, float length) =>
        folder.DataAsset("res/" + AudioObj.kResPrefix + name, nameof(AudioClip), new { length });

    /// <summary>Writes a clip for each row (unless written already) and loads the tables with these rows.</summary>
    protected void LoadAudio(float clipLength, params AudioRow[] rows)
    {
        foreach (var row in rows)
        {
            if (!File.Exists(Path.Combine(folder.root, "res/audio", row.Name + ".json"))) Clip(row.Name, clipLength);
        }

        LoadTable(rows);
    }

    /// <summary>Loads the tables with these Audio rows.</summary>
    protected void LoadTable(params AudioRow[] rows)
    {
        folder.AllTables(new Dictionary<string, byte[]> { ["Audio"] = TableBuilder.Rows(rows) });
        var finished = false;
        var starter = new GameObject("TableLoadStarter").AddComponent<TableLoadStarter>();
        starter.callback = () => finished = true;
        frames.StepUntil(() => finished && ResMgr.instance.loadingCount == 0, 40);
        log.Clear();
    }

    /// <summary>Plays and lets the clip arrive, so that its next plays start inside the call.</summary>
    protected void Warm(uint id)
    {
        var obj = mgr.Play(id)!;
        frames.Step();
        mgr.StopByUid(obj.uid);
    }

    protected static ResLoader Loader(string clip) => ResMgr.instance.GetResLoader(AudioObj.kResPrefix + clip)!;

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
