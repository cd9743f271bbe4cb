namespace Corvane.Run;

/// <summary>
/// What the run reaches outside its folder, plugged by the wiring: the world, the lobby's way back,
/// and the login's resume flag.
/// </summary>
public static class RunSeams
{
    public static readonly Seam<IRunWorld> world =
        new("LevelMgr.World", "the run has no actors, scenes or effects; rooms count as loaded at once", new NoRunWorld());

    /// <summary>The daily-box request, whose reply opens the lobby.</summary>
    public static readonly Seam<Action> toLobby =
        new("LevelMgr.ToLobby", "leaving a run opens no lobby");

    /// <summary>Clears the login's "resumed a suspended run" flag.</summary>
    public static readonly Seam<Action> clearResume =
        new("BossLevelHandler.ClearResume", "the resume flag of the login stays as it was");

    /// <summary>Builds the lead's or a monster's behaviour tree on its view.</summary>
    public static readonly Seam<Action<Corvane.GameWorld.ActorObj>> behaviourTree =
        new("ActorObj.InitBehaviourTree", "the lead and the monsters get no behaviour tree; they stand still",
            static _ => NoTreeYet(), reportAtUse: false);

    private static bool s_NoTreeLogged;

    // Trees come with their own work; until then each run says once that its actors stand still.
    private static void NoTreeYet()
    {
        if (s_NoTreeLogged) return;
        s_NoTreeLogged = true;
        CDebug.Log("[Actor] behaviour trees are not built yet; the lead and the monsters stand still");
    }

    public static readonly ISeam[] all = { world, toLobby, clearResume, behaviourTree };

    static RunSeams()
    {
        ClientStatics.Register(static () =>
        {
            foreach (var s in all) s.Clear();
            s_NoTreeLogged = false;
        });
    }

    /// <summary>Touches the class so that its reset is registered before the wiring plugs it.</summary>
    public static void Touch() { }
}
