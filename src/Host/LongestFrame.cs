using System.Globalization;
using Engine;

namespace Corvane.Host;

/// <summary>
/// The longest frame of a walk while the login screen is up (its taps included) and after it
/// closes, each with its frame and the walk's step; one line when the walk ends.
/// </summary>
internal static class LongestFrame
{
    private static WalkScript? s_Walk;
    // 0 before the login screen showed, 1 while it is up, 2 after it closed; 3 once logged.
    private static int s_Phase;
    private static Longest s_OnLogin;
    private static Longest s_AfterLogin;

    private struct Longest
    {
        public double ms;
        public int frame;
        public string step;
    }

    /// <summary>Called after each frame of the run.</summary>
    public static void After(WalkScript? walk)
    {
        if (walk == null) return;
        if (walk != s_Walk)
        {
            s_Walk = walk;
            s_Phase = 0;
            s_OnLogin = default;
            s_AfterLogin = default;
        }

        if (s_Phase == 3) return;
        var shown = UIPanelManager.instance.GetPanelStatus(GameUIDefine.kLoginView) == EnumPanelStatus.ResLoaded;
        // The frame the login screen shows in is the start-up's; the frame it closes in is its own.
        if (s_Phase == 1) Note(ref s_OnLogin, walk);
        else if (s_Phase == 2) Note(ref s_AfterLogin, walk);
        if (s_Phase == 0 && shown) s_Phase = 1;
        else if (s_Phase == 1 && !shown) s_Phase = 2;
        if (!walk.ended) return;
        s_Phase = 3;
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "[Host] longest frame after login: {0}; on the login screen: {1}", Describe(s_AfterLogin), Describe(s_OnLogin)));
    }

    private static void Note(ref Longest longest, WalkScript walk)
    {
        var ms = World.lastStepSeconds * 1000;
        if (ms <= longest.ms) return;
        longest.ms = ms;
        longest.frame = Time.frameCount - 1;
        longest.step = walk.Progress();
    }

    private static string Describe(in Longest longest) =>
        longest.step == null
            ? "none"
            : string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms (f{1}, {2})", longest.ms, longest.frame, longest.step);
}
