using Corvane.Host;

namespace Corvane.Tests.Host;

/// <summary>
/// The values the walks' records leave out (they read "~" there), each with the reason it cannot come
/// out the same on every run. The developer server's wall clock stands still in a recorded walk
/// (<see cref="WalkRecord.kServerClock"/>), so the lobby's dates and times left are kept; what is left
/// out here moves with the real time of the run: what the machine measures, the run's countdowns
/// (the run's clock goes on from the server's push to the moment of the record), what follows the
/// lead as it moves, and what shows for a moment of real time only (at the steps that may fall in it,
/// where a step pattern names them).
/// </summary>
internal static class WalkRecordLeftOut
{
    // The status bars of the lobby and of the run's HUD, and what both walks' runs show.
    private static readonly WalkRecord.LeftOut[] kBoth =
    {
        new(@"^(out_main_view #45 net_txt|level_main_view #194 ping_txt)$", "text",
            "the ping measured over the loopback: its figure, and the colour of its band with it, follow the machine's load"),
        new(@"^(out_main_view #42 signal|level_main_view #191 signal_icon)$", "sprite", "the signal icon shows the ping's band"),
        new(@"^(out_main_view #46 fps_txt|level_main_view #195 fps_txt)$", "text", "the frame rate measured over the last frames", @"\d+"),
        new(@"^level_main_view #18 boss_time_txt$", "text",
            "the time to the boss fight, drawn on the HUD's tick: none until the first tick after the room has loaded, then the time left"),
        new(@"^player_blood #0 player_hp$", "rect", "the lead's bar stands over the lead, where the camera following the lead has got to"),
        new(@"^attr_anim_view #[0-4] attr_txt[0-4]$", "rect",
            "a gain's text rises, rests 1.2 s and rises on: where it stands at a step follows the real time since the gain, and its rest looks quiet"),
        new(@"^attr_anim_view #[0-4] attr_txt[0-4]$", "alpha", "a gain's text fades in as it rises and out as it rises on, stopping short of its end by up to a frame"),
        new(@"^(gold|common|wild)_blood monster \d+( |$)", "rect",
            "a monster's bar stands over the monster as it walks, where the camera following the lead has got to"),
        new(@"^shoot_text actor \d+ kind \d+ #\d+$", "*",
            "a floating text shows for 1.3 s of real time from its start (still for 0.3 s, then rising and fading), and each kind starts "
            + "one a fifth of a second: which steps' records fall within it follows the real time from the hit to each record "
            + "(what each text showed stands in the record's closing block)"),
        new(@"^shoot_text actor \d+ kind \d+$", "rect",
            "a text starts at its actor's middle as the camera following the lead sees it then, and rises with the real time since"),
        new(@"^shoot_text actor \d+ kind \d+$", "alpha",
            "a text fades with the real time since its start: how far it had faded when last seen follows the frames' times"),
    };

    public static readonly WalkRecord.LeftOut[] kWalk =
    [
        .. kBoth,
        new(@"^ice_fire_room_view #5 monster1_cd_txt$", "text", "the time left to the ice monster's return", @"\d+:\d+"),
        new(@"^dimension_main_view #14 time_txt$", "text", "the time left to the dimension's challenge", @"\d+:\d+"),
        new(@"^enhance_tip_view #[2-7] txt_[0-5]$", "rect", "the tip's texts roll down a step every tenth of a second from the tip's opening"),
        new(@"^enhance_tip_view #[2-7] txt_[0-5]$", "alpha", "the tip's texts fade as they roll down"),
        new(@"^enhance_tip_view #7 txt_5$", "*", "the tip's sixth text shows once it has rolled down far enough"),
        new(@"^buff_tip_view #3 buff_time$", "text", "the buff's time left, drawn on the tip's tick: none until its first tick, then the seconds left"),
        new(@"^player_blood #3 relive_time$", "text", "the relive countdown while the lead waits: the run's clock goes on from the push to the record", @"\d+(\.\d)?"),
        new(@"^player_blood #0 player_hp$", "progress",
            "while the lead waits for its relive its bar fills with the countdown, by the run's clock from the push to the record, "
            + "and at the revival it keeps the countdown's last fill until the HUD's next tenth-of-a-second tick",
            step: @"\(run: first fight\): (wait|gone) die_select_view$"),
        new(@"^level_main_view #\d+ buff\d_cd$", "fill", "a buff's time gone, drawn on the HUD's tick by the run's clock"),
        new(@"^ice_fire_room_view #\d+ monster\d_cd$", "fill", "the time gone of the ice monsters' return, by the run's clock"),
        new(@"^dimension_main_view #4 progress$", "fill", "the time gone of the dimension's challenge, by the run's clock"),
        new(@"^drop_item_pnl \+\d+ ", "*",
            "the developer server picks the treasure up 150 ms after it drops, on its own clock: whether its label is still up "
            + "when the room's opening step records depends on how long that step took to come to rest",
            step: @"\(run: skills\): gone skill_change_alert$"),
    ];

    public static readonly WalkRecord.LeftOut[] kNewPlayer =
    [
        .. kBoth,
        new(@"^pause_view #\d+ ", "*",
            "the server pauses the trial run 0.3 s after its start and resumes it 0.3 s later, on its own clock: whether the pause "
            + "screen is up at the steps that record the run's first moments depends on how long the room took to load",
            step: @"\((first run: beginner\): gone beginner(_tip)?|first run: guide\): wait guide_view txt_con #5)$"),
    ];
}
