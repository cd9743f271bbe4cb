using System.Reflection;

namespace Corvane.Tests.Architecture;

/// <summary>
/// Each feature folder gives its own rows of the view registry (<c>&lt;Feature&gt;Views.rows</c>); after the
/// wiring every id of <see cref="GameUIDefine"/> reaches a view of the folder that gave it, never a placeholder.
/// </summary>
public class ViewRegistryTests : UiTest
{
    // The lobby's registry also holds the client's own screens (notices, alerts, the network debug view).
    private static readonly string[] kClientViewNamespaces = { "Corvane.UI", "Corvane.DevTools" };

    private static IEnumerable<(System.Type holder, (string id, Func<string, IGameUIPanel> create)[] rows)> Folders() =>
        typeof(GameWiring).Assembly.GetTypes()
            .Where(t => t.Name.EndsWith("Views", StringComparison.Ordinal))
            .Select(t => (t, t.GetField("rows", BindingFlags.Public | BindingFlags.Static)?.GetValue(null)))
            .Where(x => x.Item2 is (string, Func<string, IGameUIPanel>)[])
            .Select(x => (x.t, ((string, Func<string, IGameUIPanel>)[])x.Item2!));

    [Fact]
    public void After_the_wiring_no_row_is_a_placeholder()
    {
        // ClientTest has run GameWiring.Install() on a clean process.
        _ = new GameUIDefine();
        var views = GameUI.instance.views;
        Assert.Equal(GameUIDefine.s_Ids, views.Keys);
        Assert.Empty(views.Where(v => v.Value is PlaceholderView).Select(v => v.Key));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Each_folder_registers_only_views_of_its_own_and_no_id_twice()
    {
        _ = new GameUIDefine();
        var views = GameUI.instance.views;
        var folders = Folders().ToArray();
        Assert.Equal(5, folders.Length);
        Assert.Equal(views.Keys.Order(), folders.SelectMany(f => f.rows.Select(r => r.id)).Order());
        foreach (var (holder, rows) in folders)
        foreach (var (id, _) in rows)
        {
            var ns = views[id].GetType().Namespace!;
            var own = ns == holder.Namespace || holder == typeof(LobbyViews) && kClientViewNamespaces.Contains(ns);
            Assert.True(own, $"{holder.Name} registers {id}, a view of {ns}");
        }
    }
}
