namespace Corvane.RunBuild;

/// <summary>What the in-run build reaches outside its folder, plugged by the wiring: the login's resume flag and the lead's dash.</summary>
public static class RunBuildSeams
{
    /// <summary>Whether the player chose at login to resume a suspended run.</summary>
    public static readonly Seam<Func<bool>> hadSelLastScene =
        new("NewSkillViewDataCenter.HadSelLastScene", "no run counts as resumed", static () => false);

    /// <summary>Dashes the lead (the skill bar's dash button).</summary>
    public static readonly Seam<Action> flash =
        new("MainSkillView.Flash", "the dash button does nothing");

    public static readonly ISeam[] all = Seams.DeclaredBy(typeof(RunBuildSeams));
}
