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

    public static readonly ISeam[] all = Seams.DeclaredBy(typeof(RunSeams));

    // Explicit, so that Touch runs the initialisers above.
    static RunSeams() { }

    /// <summary>Touches the class so that its reset is registered before the wiring plugs it.</summary>
    public static void Touch() { }
}
