/*
 * Checks the shape of the view classes in two ways: the base class through the loaded
 * architecture, and the file layout by reading the source text under src. Views finds the concrete
 * IGameUIPanel types of both assemblies by reflection, and their names are matched to file names.
 */
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Corvane.Tests.Architecture;

/// <summary>Every view derives from <see cref="UIView"/> and sits in a file of its own, named after it.</summary>
public class ViewShapeTests
{
    private static IEnumerable<System.Type> Views() =>
        new[] { typeof(GameCoreCtrl).Assembly, typeof(GameWiring).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(IGameUIPanel).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract);

    [Fact]
    public void Every_view_derives_from_the_view_base()
    {
        Classes().That().ImplementInterface(typeof(IGameUIPanel)).And().AreNot(typeof(UIView))
            .Should().BeAssignableTo(typeof(UIView))
            .Because("the base holds what every view repeats")
            .Check(Floors.architecture);
    }

    [Fact]
    public void Every_view_has_its_own_file_named_after_it()
    {
        var root = Path.GetDirectoryName(Corvane.Host.HostPaths.DefaultResources())!;
        // Sources generated under obj are skipped, so they cannot count as further declaring
        // files.
        var sources = Directory.GetFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .ToArray();
        Assert.NotEmpty(Views());
        foreach (var view in Views())
        {
            // Single fails when no file has the view's name and also when two folders each have
            // one.
            var file = Assert.Single(sources, f => Path.GetFileName(f) == view.Name + ".cs");
            // The spaces on both sides keep a name from matching a longer one that begins with it.
            // They also mean that a declaration must have a space straight after the class name,
            // or no declaring file is found and the test fails.
            var declaring = sources.Where(f => File.ReadAllText(f).Contains(" class " + view.Name + " ")).ToArray();
            Assert.Equal(new[] { file }, declaring);
            var otherViews = Views().Where(v => v != view && File.ReadAllText(file).Contains(" class " + v.Name + " "));
            Assert.Empty(otherViews);
        }
    }
}
