using Corvane.Tests.Fixtures;
using Engine;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.Resources;

/// <summary>A scene holding the resource host, and a temporary resource folder.</summary>
public abstract class ResTest : ClientTest
{
    protected const string kScene = """{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""";

    protected ResTest()
    {
        folder = new Folder();
        LoadScene(kScene);
    }

    protected Folder folder { get; }

    protected static ResMgr mgr => ResMgr.instance;

    /// <summary>A callback that records "name" or "name:null" with the frame it ran in.</summary>
    protected Action<string, object?> Recorder(string tag = "") =>
        (name, obj) => frames.RecordFrame(tag + name + (obj == null ? ":null" : ""));

    public override void Dispose()
    {
        base.Dispose();
        folder.Dispose();
    }
}
