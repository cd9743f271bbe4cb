namespace Corvane.Bench;

/// <summary>Scenes the benchmarks build their clients on.</summary>
internal static class BenchScenes
{
    /// <summary>The UI scene: resource, data and input hosts, the core controller, the UI root and camera; no clock component.</summary>
    public const string kUi = """
        { "objects": [
          { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] },
          { "name": "DataCenter", "components": [ { "type": "DataCenter" } ] },
          { "name": "HIDCtrl", "components": [ { "type": "HIDCtrl" } ] },
          { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] },
          { "name": "UIRoot", "components": [ { "type": "UIRoot", "m_RedDotTrans": { "ref": "UIRoot/[RedDot_Pool]" } } ],
            "children": [ { "name": "[RedDot_Pool]", "active": false } ] },
          { "name": "UICameraRoot", "children": [ { "name": "UICamera", "components": [ { "type": "Camera" }, { "type": "UICamera" } ] } ] } ] }
        """;
}
