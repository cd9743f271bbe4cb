/*
 * Checks GameObject.Find against one small tree with an active branch, an inactive leaf and an
 * inactive parent. Each result is turned back into its full path, so a hit can be compared as a
 * string and a miss as null.
 */
namespace Engine.Tests.Core;

public class FindTests : EngineTest
{
    [Theory]
    [InlineData("btn", "ui/panel/btn")]
    [InlineData("ui/panel/btn", "ui/panel/btn")]
    [InlineData("panel/btn", "ui/panel/btn")]
    [InlineData("hidden", null)]
    [InlineData("ui/off/inner", null)]
    [InlineData("off/inner", null)]
    [InlineData("nothing", null)]
    [InlineData("", null)]
    public void Find_sees_active_objects_by_name_or_path(string query, string? expected)
    {
        var ui = new GameObject("ui");
        var panel = Child(ui, "panel");
        Child(panel, "btn");
        Child(ui, "hidden").SetActive(false);
        var off = Child(ui, "off");
        // This node is active itself; its parent's inactive state alone must hide it from the
        // search.
        Child(off, "inner");
        off.SetActive(false);

        var found = GameObject.Find(query);
        Assert.Equal(expected, found == null ? null : PathOf(found));
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Climbs to the root by recursion, so btn gives "ui/panel/btn".
    /// </summary>
    private static string PathOf(GameObject go) =>
        go.transform.parent == null ? go.name : PathOf(go.transform.parent.gameObject) + "/" + go.name;
}
