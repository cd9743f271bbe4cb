/*
 * Holds the two lists of types shared between feature folders to their rules. The names in Floors
 * are plain strings, so Resolve turns them into reflection types and Forbidden sorts those by
 * kind. A name in the shared list must give null from Forbidden, and a name in the exceptions must
 * give a reason, so each type fits only one of the lists. The exceptions must also still be used,
 * which is read from the dependencies in Floors.architecture.
 */
using Arch = ArchUnitNET.Domain.Architecture;
using Type = System.Type;

namespace Corvane.Tests.Architecture;

/// <summary>
/// The shared feature types are of a kind another folder may lean on: models, data centres,
/// records, enums and interfaces; never a view or a behaviour-tree node, except the named ones.
/// </summary>
public class SharedTypeKindTests
{
    private static Arch arch => Floors.architecture;

    /// <summary>
    /// GetType gives null for an unknown name, so a type that was renamed or moved fails with its
    /// old name in the message.
    /// </summary>
    private static Type Resolve(string fullName) =>
        typeof(GameWiring).Assembly.GetType(fullName) ?? throw new Xunit.Sdk.XunitException($"{fullName} is not a type of Game");

    /// <summary>
    /// An interface that extends IGameUIPanel is not a view by this test; only classes that
    /// implement it are.
    /// </summary>
    private static bool IsView(Type t) => !t.IsInterface && typeof(IGameUIPanel).IsAssignableFrom(t);

    private static bool IsTreeNode(Type t) => typeof(Corvane.GameWorld.BTNode).IsAssignableFrom(t);

    /// <summary>Why the type may not be shared, or null when its kind may be.</summary>
    public static string? Forbidden(Type t) =>
        t.IsEnum || t.IsInterface ? null
        : IsView(t) ? "a view"
        : IsTreeNode(t) ? "a behaviour-tree node"
        : null;

    public static TheoryData<string> SharedTypes()
    {
        var data = new TheoryData<string>();
        // A repeated name would only repeat the same case here; Each_shared_type_is_listed_once is
        // the test that reports it.
        foreach (var name in Floors.kSharedFeatureTypes.Distinct()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SharedTypes))]
    public void A_shared_type_is_a_model_a_record_an_enum_or_an_interface(string name)
    {
        var kind = Forbidden(Resolve(name));
        Assert.True(kind == null, $"{name} is {kind}: reach it through an interface or a seam, or name it in the exceptions with the reason");
    }

    [Fact]
    public void Each_shared_type_is_listed_once()
    {
        // The lists are joined before grouping, so a name that stands once in each is caught as
        // well as one repeated within a list.
        var all = Floors.kSharedFeatureTypes.Concat(Floors.kSharedKindExceptions.SelectMany(e => e.types));
        var twice = all.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
        Assert.Empty(twice);
    }

    public static TheoryData<string> ExceptionUsers()
    {
        var data = new TheoryData<string>();
        foreach (var e in Floors.kSharedKindExceptions) data.Add(e.user);
        return data;
    }

    [Theory]
    [MemberData(nameof(ExceptionUsers))]
    public void An_exception_names_only_views_or_tree_nodes_its_folder_still_uses(string user)
    {
        // Single needs one row per using folder: further types for the same folder go into its
        // existing row.
        var (types, _, reason) = Floors.kSharedKindExceptions.Single(e => e.user == user);
        Assert.False(string.IsNullOrWhiteSpace(reason));
        var users = arch.Types.Where(t => Floors.InGame(t) && t.Namespace?.FullName == user).ToArray();
        Assert.NotEmpty(users);
        foreach (var name in types)
        {
            var type = Resolve(name);
            Assert.True(Forbidden(type) != null, $"{name} is of a shared kind: move it to the shared types");
            // A folder needs no exception for its own types, so the type must live in another
            // namespace than its user.
            Assert.NotEqual(user, type.Namespace);
            Assert.True(users.Any(s => s.Dependencies.Any(d => d.Target.FullName == name)),
                $"{user} no longer uses {name}: take it off the exceptions");
        }
    }
}
