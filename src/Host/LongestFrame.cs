using System.Globalization;
using Engine;

namespace Corvane.Host;

/// <summary>
/// The longest frame of a walk while the login screen is up (its taps included) and after it
/// closes, the frames with the loading bar up apart from those of play, each with its frame and
/// the walk's step; and the young-generation collections after the login, with the frame of the
/// first one behind the loading bar and of the first one in play. One line when the walk ends.
/// </summary>
internal static class LongestFrame
{
    private static WalkScript? s_Walk;
    // 0 before the login screen showed, 1 while it is up, 2 after it closed; 3 once logged.
    private static int s_Phase;
    private static Noted s_OnLogin;
    private static Noted s_InPlay;
    private static Noted s_Loading;
    private static int s_YoungCount;
    private static bool s_BarWasUp;
    private static int s_YoungAfterLogin;
    private static Noted s_FirstYoungLoading;
    private static Noted s_FirstYoungInPlay;

    private struct Noted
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
            s_InPlay = default;
            s_Loading = default;
            s_YoungAfterLogin = 0;
            s_FirstYoungLoading = default;
            s_FirstYoungInPlay = default;
            s_YoungCount = GC.CollectionCount(0);
            s_BarWasUp = false;
        }

        if (s_Phase == 3) return;
        var young = GC.CollectionCount(0);
        var collections = young - s_YoungCount;
        s_YoungCount = young;
        var shown = UIPanelManager.instance.GetPanelStatus(GameUIDefine.kLoginView) == EnumPanelStatus.ResLoaded;
        // A frame the loading bar was up at its start or its end is one the player waits behind it.
        var barUp = Loading.instance?.visual is { activeInHierarchy: true };
        var loading = barUp || s_BarWasUp;
        s_BarWasUp = barUp;
        // The frame the login screen shows in is the start-up's; the frame it closes in is its own.
        if (s_Phase == 1) Note(ref s_OnLogin, walk);
        else if (s_Phase == 2)
        {
            Note(ref loading ? ref s_Loading : ref s_InPlay, walk);
            s_YoungAfterLogin += collections;
            ref var first = ref loading ? ref s_FirstYoungLoading : ref s_FirstYoungInPlay;
            if (collections > 0 && first.step == null) Note(ref first, walk);
        }

        if (s_Phase == 0 && shown) s_Phase = 1;
        else if (s_Phase == 1 && !shown) s_Phase = 2;
        if (!walk.ended) return;
        s_Phase = 3;
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "[Host] longest frame after login: {0}; while loading: {1}; on the login screen: {2}; young collections after login: {3}, the first while loading: {4}, the first in play: {5}",
            Describe(s_InPlay), Describe(s_Loading), Describe(s_OnLogin), s_YoungAfterLogin, Describe(s_FirstYoungLoading), Describe(s_FirstYoungInPlay)));
    }

    private static void Note(ref Noted noted, WalkScript walk)
    {
        var ms = World.lastStepSeconds * 1000;
        if (ms <= noted.ms && noted.step != null) return;
        noted.ms = ms;
        noted.frame = Time.frameCount - 1;
        noted.step = walk.Progress();
    }

    private static string Describe(in Noted noted) =>
        noted.step == null
            ? "none"
            : string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms (f{1}, {2})", noted.ms, noted.frame, noted.step);
}
