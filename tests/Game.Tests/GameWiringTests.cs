using System.Reflection;

namespace Corvane.Tests;

/// <summary>
/// After the wiring, every seam of the client and of the feature folders is plugged except the ones
/// whose subsystems are not built yet. The seams are found by reflection: every static seam field
/// of Client and Game. An issue that builds one of them plugs it in <c>GameWiring</c> and takes it
/// off this list; a new seam nobody plugs fails here.
/// </summary>
public class GameWiringTests : ClientTest
{
    /// <summary>Every static seam field of Client and Game, with its seam.</summary>
    public static (FieldInfo field, ISeam seam)[] StaticSeams() =>
        new[] { typeof(ClientSeams).Assembly, typeof(GameWiring).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => typeof(ISeam).IsAssignableFrom(f.FieldType))
            .Select(f => (f, (ISeam)f.GetValue(null)!))
            .ToArray();

    private static IEnumerable<ISeam> unset => StaticSeams().Select(s => s.seam).Where(s => !s.isSet);

    // Each with the work that fills it.
    public static readonly string[] kExpectedUnset =
    {
        "HotResNetwork.StartHotFileDownload",     // the update module's transport: the Host does not run an update
        "ResFileManager.ReadPackageFile",         // the same: reading the installed package's manifests
        "ResServerUpdate.ShowLoadingTip",         // the same: the update flow's tips
    };

    [Fact]
    public void After_the_wiring_only_the_seams_of_subsystems_not_built_yet_are_unset()
    {
        // ClientTest has run GameWiring.Install() on a clean process.
        Assert.Equal(kExpectedUnset.Order(), unset.Select(s => s.name).Order());
    }

    [Fact]
    public void Seam_names_are_unique_and_name_their_owner_and_need()
    {
        var seams = StaticSeams();
        var names = seams.Select(s => s.seam.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Matches(@"^[A-Z][A-Za-z]+(\.[A-Z][A-Za-z]+)+$", n));
        Assert.All(seams, s => Assert.False(string.IsNullOrWhiteSpace(s.seam.whenUnset)));
        // A seam is plugged, never replaced; the client's registry lists every seam of the client.
        Assert.All(seams, s => Assert.True(s.field.IsInitOnly, s.field.DeclaringType!.Name + "." + s.field.Name + " is not readonly"));
        Assert.Equal(ClientSeams.all.Select(s => s.name).Order(),
            seams.Where(s => s.field.DeclaringType!.Assembly == typeof(ClientSeams).Assembly).Select(s => s.seam.name).Order());
    }

    [Fact]
    public void The_process_reset_unplugs_every_seam_and_the_wiring_plugs_them_again()
    {
        var all = StaticSeams();
        ClientStatics.ResetAll();
        Assert.Equal(all.Length, unset.Count());
        GameWiring.Install();
        Assert.Equal(kExpectedUnset.Length, unset.Count());
    }
}

public class RunWiringTests : ClientTest
{
    [Fact]
    public void After_the_wiring_no_run_seam_is_unset() =>
        Assert.Empty(RunSeams.all.Where(s => !s.isSet).Select(s => s.name));
}

public class WorldWiringTests : ClientTest
{
    [Fact]
    public void After_the_wiring_the_trees_launch_through_the_projectile_manager_and_the_reset_unplugs_it()
    {
        Assert.IsType<FlyingObjLauncher>(WorldSeams.flyingObjs.plugged);
        ClientStatics.ResetAll();
        Assert.False(WorldSeams.flyingObjs.isSet);
    }
}
