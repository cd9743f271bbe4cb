/*
 * Checks which way dependencies run between types, over the one architecture that Floors loads on
 * first use. Each rule picks two arrays of types from it, with Where and the predicates of Floors,
 * and asks that nothing in the first depend on anything in the second. A floor's number is its
 * index in Floors.kClient, so a larger index stands higher, and -1 means the type is on no floor.
 * The theories are fed names, and each test looks its row up again by that name.
 */
using ArchUnitNET.Domain;
using Arch = ArchUnitNET.Domain.Architecture;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Corvane.Tests.Architecture;

/// <summary>
/// The direction of the code: a floor of the client uses only lower floors and the seam registry;
/// the feature folders of Game use the client and each other only through the shared types; the
/// client knows nothing of Game and the engine nothing of either.
/// </summary>
public class LayeringTests
{
    private static Arch arch => Floors.architecture;

    private static IType[] Where(Func<IType, bool> filter) => arch.Types.Where(filter).ToArray();

    public static TheoryData<string> FloorNames()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in Floors.kClient) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(FloorNames))]
    public void A_floor_uses_no_higher_floor_and_of_the_board_only_the_seam_registry(string floor)
    {
        var level = Array.FindIndex(Floors.kClient, f => f.name == floor);
        var excepted = Floors.kUpwardExceptions.Select(e => e.from).ToArray();
        // Types with a named upward arrow are left out here together with their nested types;
        // An_arrow_up_that_the_design_makes_reaches_only_the_types_it_names holds them to their
        // own lists.
        var sources = Where(t => Floors.FloorOf(t) == level && !excepted.Any(e => Floors.IsOrNestedIn(t, e)));
        // Since && binds before ||, this is the union of two groups: types on a higher floor, and
        // types directly in the Corvane namespace other than the seam registry. For "ui", index 3,
        // the first group is net (4) and devtools (5).
        var above = Where(t => Floors.InClient(t) && Floors.FloorOf(t) != -1 && Floors.FloorOf(t) > level
                               || Floors.InClient(t) && Floors.FloorOf(t) == -1 && t.Namespace?.FullName == "Corvane"
                                  && !Floors.IsOrNestedIn(t, Floors.kSeamRegistry));
        // A namespace misspelt in the floor list would select no types, and the rule would then
        // have nothing to check.
        Assert.NotEmpty(sources);
        if (above.Length == 0) return;

        Types().That().Are(sources).Should().NotDependOnAny(Types().That().Are(above))
            .Because($"the {floor} floor stands on the floors below it")
            .Check(arch);
    }

    public static TheoryData<string> ExceptionSources()
    {
        var data = new TheoryData<string>();
        foreach (var e in Floors.kUpwardExceptions) data.Add(e.from.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ExceptionSources))]
    public void An_arrow_up_that_the_design_makes_reaches_only_the_types_it_names(string source)
    {
        // Single throws if two rows share a source's short name, so a type keeps all its upward
        // targets in one row.
        var (from, to, reason) = Floors.kUpwardExceptions.Single(e => e.from.Name == source);
        var sources = Where(t => Floors.IsOrNestedIn(t, from));
        var level = Floors.FloorOf(sources[0]);
        // With -1 as the level, each floor would count as above the source, so a source that is on
        // no floor is stopped here.
        Assert.NotEqual(-1, level);
        // Here a type on no floor counts as above whatever its namespace, whereas the floor test
        // counts only those directly in Corvane. The row's own targets and their nested types are
        // then taken out.
        var above = Where(t => Floors.InClient(t) && (Floors.FloorOf(t) > level
                                                      || Floors.FloorOf(t) == -1 && !Floors.IsOrNestedIn(t, Floors.kSeamRegistry))
                               && !to.Any(x => Floors.IsOrNestedIn(t, x)));

        Types().That().Are(sources).Should().NotDependOnAny(Types().That().Are(above))
            .Because(reason + ", and nothing more")
            .Check(arch);

        // Each named arrow is still there; one no longer needed leaves the list.
        foreach (var target in to)
            Assert.True(sources.Any(s => s.Dependencies.Any(d => Floors.IsOrNestedIn(d.Target, target))),
                $"{from.Name} no longer uses {target.Name}: take it off the exceptions");
    }

    [Fact]
    public void The_feature_folders_use_each_other_only_through_the_shared_types()
    {
        var features = Where(Floors.InGame).Select(t => t.Namespace.FullName)
            .Where(ns => ns != Floors.kWiringNamespace && ns.StartsWith("Corvane.", StringComparison.Ordinal))
            .Distinct().ToArray();
        // One folder known to exist shows that the filter found the features; with an empty list
        // the loop would check nothing and pass.
        Assert.Contains("Corvane.Lobby", features);
        foreach (var feature in features)
        {
            var own = Where(t => Floors.InGame(t) && t.Namespace.FullName == feature);
            // The wiring namespace differs from each feature's, so its types land here too: a
            // feature folder may not use the wiring unless the type is shared.
            var others = Where(t => Floors.InGame(t) && t.Namespace.FullName != feature
                                    && !Floors.IsShared(t.FullName));
            Types().That().Are(own).Should().NotDependOnAny(Types().That().Are(others))
                .Because("a feature folder reaches another only through the shared feature types; the wiring connects them")
                .Check(arch);
        }
    }

    [Fact]
    public void World_is_the_bottom_folder_and_uses_no_other_feature_folder()
    {
        var world = Where(t => Floors.InGame(t) && t.Namespace?.FullName == "Corvane.GameWorld");
        // This is stricter than the test between feature folders: IsShared is not asked, so even a
        // shared type of Run or Growth is out of bounds for world.
        var above = Where(t => Floors.InGame(t) && t.Namespace?.FullName is { } ns && ns != "Corvane.GameWorld"
                               && ns != Floors.kWiringNamespace && ns.StartsWith("Corvane.", StringComparison.Ordinal));
        Assert.NotEmpty(world);
        // Proves that the upper side of the rule is not empty.
        Assert.Contains(above, t => t.Namespace.FullName == "Corvane.Run");
        Types().That().Are(world).Should().NotDependOnAny(Types().That().Are(above))
            .Because("run and the folders above stand on world; world reaches them only through seams")
            .Check(arch);
    }

    [Fact]
    public void The_client_knows_nothing_of_Game_and_the_engine_nothing_of_either()
    {
        // This looks at the references recorded in the built assembly, by name, while the rules
        // below look at dependencies between the loaded types.
        Assert.DoesNotContain(typeof(GameCoreCtrl).Assembly.GetReferencedAssemblies(), a => a.Name == "Game");
        Types().That().Are(Where(Floors.InClient)).Should().NotDependOnAny(Types().That().Are(Where(Floors.InGame)))
            .Check(arch);
        var engine = Where(t => t.Assembly.Name.StartsWith("Engine", StringComparison.Ordinal));
        Types().That().Are(engine).Should().NotDependOnAny(Types().That().Are(Where(t => Floors.InClient(t) || Floors.InGame(t))))
            .Check(arch);
    }

    [Fact]
    public void Every_namespace_of_the_client_is_a_floor_or_the_board()
    {
        // A type without a namespace is let through. A new client namespace fails here until it is
        // given a floor in Floors.kClient, since the floor tests would otherwise pass over it.
        var stray = Where(Floors.InClient)
            .Where(t => Floors.FloorOf(t) == -1 && t.Namespace?.FullName != "Corvane" && !string.IsNullOrEmpty(t.Namespace?.FullName))
            .Select(t => t.FullName).ToArray();
        Assert.Empty(stray);
    }
}
