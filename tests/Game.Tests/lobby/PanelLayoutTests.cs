using System.Text.Json.Nodes;

namespace Corvane.Tests.Lobby;

/// <summary>The element indices the lobby's views name against the panels as packaged.</summary>
public sealed class PanelLayoutTests
{
    public static TheoryData<string, Type> Layouts => new()
    {
        { GameUIDefine.kLoginView, typeof(LoginView.ElemIndex) },
        { GameUIDefine.kServerSelect, typeof(ServerSelect.ElemIndex) },
        { GameUIDefine.kGoodTip, typeof(GoodTip.ElemIndex) },
        { GameUIDefine.kAccountLvlView, typeof(AccountLvlView.ElemIndex) },
        { GameUIDefine.kOutMainView, typeof(OutMainView.ElemIndex) },
        { GameUIDefine.kInsideHelpView, typeof(InsideHelpView.ElemIndex) },
        { GameUIDefine.kOutTaskView, typeof(OutTaskView.ElemIndex) },
        { GameUIDefine.kReconnectView, typeof(ReconnectView.ElemIndex) },
        { GameUIDefine.kTaskTipView, typeof(TaskTipView.ElemIndex) },
        { GameUIDefine.kWikiSkillView, typeof(WikiSkillView.ElemIndex) },
        { GameUIDefine.kOutsideSettingView, typeof(OutsideSettingView.ElemIndex) },
        { GameUIDefine.kAppUpdateAlert, typeof(AppUpdateAlert.ElemIndex) },
        { GameUIDefine.kOutsideLotteryView, typeof(OutsideLotteryView.ElemIndex) },
        { GameUIDefine.kLotteryPoolView, typeof(LotteryPoolView.ElemIndex) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_named_index_is_an_element_of_the_packaged_panel_that_carries_that_index(string panel, Type layout)
    {
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + panel + ".json");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var elems = root["components"]!.AsArray().Single(c => (string?)c!["type"] == "UIPanel")!["m_ElemArray"]!.AsArray();

        var wrong = new List<string>();
        foreach (var name in Enum.GetNames(layout))
        {
            var index = Convert.ToInt32(Enum.Parse(layout, name), System.Globalization.CultureInfo.InvariantCulture);
            var node = index < elems.Count ? Find(root, (string?)elems[index]?["ref"]) : null;
            var carried = node?["components"]?.AsArray().Select(c => c?["elemIdx"]).FirstOrDefault(e => e != null);
            if (carried == null || (int)carried != index) wrong.Add(name + " = " + index);
        }

        Assert.Empty(wrong);
    }

    // A template reference: "." the root, otherwise child names from the root joined by "/".
    private static JsonNode? Find(JsonNode root, string? reference)
    {
        if (reference == null) return null;
        if (reference == ".") return root;
        var node = root;
        foreach (var part in reference.Split('/'))
        {
            node = node["children"]?.AsArray().FirstOrDefault(c => (string?)c?["name"] == part);
            if (node == null) return null;
        }

        return node;
    }
}
