namespace Corvane.Tests;

/// <summary>
/// After the wiring, every seam of the client is plugged except the ones whose subsystems are not
/// built yet. An issue that builds one of them plugs it in <c>GameWiring</c> and takes it off this
/// list; a new seam nobody plugs fails here.
/// </summary>
public class GameWiringTests : ClientTest
{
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
        Assert.Equal(kExpectedUnset.Order(), ClientSeams.unset.Select(s => s.name).Order());
    }

    [Fact]
    public void Seam_names_are_unique_and_name_their_owner_and_need()
    {
        var names = ClientSeams.all.Select(s => s.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Matches(@"^[A-Z][A-Za-z]+(\.[A-Z][A-Za-z]+)+$", n));
        Assert.All(ClientSeams.all, s => Assert.False(string.IsNullOrWhiteSpace(s.whenUnset)));
    }

    [Fact]
    public void The_process_reset_unplugs_every_seam_and_the_wiring_plugs_them_again()
    {
        ClientStatics.ResetAll();
        Assert.Equal(ClientSeams.all.Count, ClientSeams.unset.Count());
        GameWiring.Install();
        Assert.Equal(kExpectedUnset.Length, ClientSeams.unset.Count());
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
