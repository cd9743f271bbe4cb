
/*
 * Destroys groups of panels by id through UIPanelManager, one group for screens outside a run and
 * one for screens inside it. InitList copies the two fixed tables into the instance lists and has
 * to run before the destroying methods, which otherwise loop over nothing. ExitFunc clears the
 * inside group, OnRoomChange the outside group, and CleanAllView does both in that order.
 */
namespace Corvane.UI;

/// <summary>The screens of outside and inside a run, all destroyed at once when a run is entered and left.</summary>
public sealed class ViewAutoManager
{
    /// <summary>
    /// An id has to equal the name its view passes to LoadUIPanel; a panel missing from both tables
    /// is not touched by CleanAllView.
    /// </summary>
    private static readonly string[] s_Out =
    {
        "loginview", "server_select", "godsel", "equiptip", "skilltip", "hero_sel_view", "hero_type_tip", "hero_talent_tip",
        "account_view", "out_main_view", "sel_dup_view", "equipchangehorizontal", "equipdevourhorizontal", "reward_tip_view",
        "sel_dup_tip_view", "skillviewhorizontal", "skillresolvehorizontal", "secret_book_view", "secrect_book_tip_view",
        "hero_view", "attr_show_view", "hero_reward", "hero_prof", "hero_active", "hero_prof_tip", "hero_reward_tip",
        "boss_armor", "genel_view", "shop_view", "shop_gift_view", "shop_tip", "shop_more_tip", "shop_gift_tip",
        "shop_lv_view", "treasure_view", "treasure_show_view", "beginner", "beginner_tip", "task_tip_view",
        "archive_equipment", "identify_equipment", "identify_selmaterial", "resolve_equipment", "archive_equip_tip",
        "carryon_equipment", "archive_attr_view", "daily_box_view", "wiki_skill_view", "wiki_treasure_view",
        "outside_setting_view", "commonalert", "app_update_alert",
    };

    /// <summary>
    /// The ids skilltip and buff_tip_view occur twice here, and skilltip is also in s_Out, so one
    /// CleanAllView passes them to DestroyUIPanel repeatedly.
    /// </summary>
    private static readonly string[] s_In =
    {
        "god_hood", "skillstrengthen", "skillspecies", "skilltip", "confirm_tip_view", "inside_help_view", "out_task_view",
        "pause_view", "skilltip", "guide_view", "buff_tip_view", "buff_tip_view", "snare_pnl", "joystick_view",
        "die_select_view", "gold_room_view", "ice_fire_room_view", "gene_room_view", "new_skillview", "skill_select_view",
        "skill_change_alert", "shoot_text", "player_blood", "gold_blood", "common_blood", "wild_blood", "boss_blood",
        "blackview", "skill_species_view", "main_skill_view",
    };

    private static ViewAutoManager? s_Instance;

    private readonly List<string> m_OutList = new();
    private readonly List<string> m_InList = new();

    static ViewAutoManager()
    {
        // After this reset the next access builds an instance with empty lists, so InitList is
        // needed again.
        ClientStatics.Register(() => s_Instance = null);
    }

    public static ViewAutoManager instance => s_Instance ??= new ViewAutoManager();

    public IReadOnlyList<string> outList => m_OutList;
    public IReadOnlyList<string> inList => m_InList;

    /// <summary>
    /// Appends without clearing, so call it once per instance; a second call would double the
    /// entries.
    /// </summary>
    public void InitList()
    {
        m_OutList.AddRange(s_Out);
        m_InList.AddRange(s_In);
    }

    public void CleanAllView()
    {
        ExitFunc();
        OnRoomChange();
    }

    public void ExitFunc()
    {
        foreach (var id in m_InList) UIPanelManager.instance.DestroyUIPanel(id);
    }

    public void OnRoomChange()
    {
        foreach (var id in m_OutList) UIPanelManager.instance.DestroyUIPanel(id);
    }

    public void RegisterProto()
    {
    }

    public void RemoveRegisterProto()
    {
    }
}
