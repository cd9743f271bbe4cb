using ArchUnitNET.Domain;
using Arch = ArchUnitNET.Domain.Architecture;
using ArchUnitNET.Loader;
using Type = System.Type;

namespace Corvane.Tests.Architecture;

/// <summary>
/// The floors of the client, lowest first, each by its namespaces; the board above them (the seam
/// registry and the component list); the feature folders of Game; the arrows that run back up.
/// ARCHITECTURE.md gives the same lists in words: change both together.
/// </summary>
public static class Floors
{
    public static readonly (string name, string[] namespaces)[] kClient =
    {
        ("framework", new[] { "Corvane.Framework" }),
        ("resources", new[] { "Corvane.Resources" }),
        ("config", new[] { "Corvane.Tables", "ReZovodiza" }),
        ("ui", new[] { "Corvane.UI" }),
        ("net", new[] { "Corvane.Net", "Sproto", "SprotoType" }),
        ("devtools", new[] { "Corvane.DevTools" }),
    };

    /// <summary>The one type of the board every floor may use: the seam registry.</summary>
    public static readonly Type kSeamRegistry = typeof(ClientSeams);

    /// <summary>
    /// Arrows that the Parts themselves make run up a floor, each from one type to the types it
    /// may reach above its floor, with the reason.
    /// </summary>
    public static readonly (Type from, Type[] to, string reason)[] kUpwardExceptions =
    {
        (typeof(CDebug), new[] { typeof(ReZovodiza.ErrorTip), typeof(ExcelDataManager), typeof(ShootTextDataCenter) },
            "the error report (LogErrorCode) reads the ErrorTip table and shows the row's text as a system notice"),
        (typeof(AudioMgr), new[] { typeof(ReZovodiza.Audio), typeof(ExcelDataManager) },
            "the audio manager plays rows of the Audio table"),
        (typeof(AudioObj), new[] { typeof(ReZovodiza.Audio), typeof(ResMgr) },
            "an audio slot loads its clip through the resource manager"),
        (typeof(GameBaseCtrl), new[] { typeof(ResMgr) },
            "the full collection releases the loaded resources nothing references through the resource manager"),
        (typeof(MethodExtensions), new[] { typeof(SprotoType.PVector3) },
            "the common utilities convert vectors to and from the protocol's PVector3"),
        (typeof(StaticModuleFunc), new[] { typeof(NetworkManager) },
            "the small entry points into other modules set the network's reconnect state"),
        (typeof(NativeInterfaceHelp), new[] { typeof(Md5) },
            "the web-API request is signed with the resource digest and its salt"),
        (typeof(Loading), new[] { typeof(UIScaler) },
            "the start-up loading bar is scaled by the UI scaler's factors"),
        (typeof(ShootTextDataCenter), new[] { typeof(SprotoType.PFloatItems) },
            "the floating-text hub shows the coins of the view sync's floating items"),
    };

    /// <summary>
    /// The types the feature folders of Game share across folders (the actor data and kinds, the
    /// level and attribute data centres, AttrData, ItemData, GoodInfoHandle as they arrive).
    /// </summary>
    public static readonly string[] kSharedFeatureTypes =
    {
        "Corvane.GameWorld.ActorData", "Corvane.GameWorld.ActorType", "Corvane.GameWorld.ActorObj",
        "Corvane.GameWorld.ITraceable", "Corvane.GameWorld.IAttacked",
        // The run's actor kinds stand on the actor data centre, attack records and health bars.
        "Corvane.GameWorld.ActorDataCenter", "Corvane.GameWorld.AttackData", "Corvane.GameWorld.BloodMgr",
        "Corvane.GameWorld.WildCompData",
        "Corvane.GameWorld.MainCamera", "Corvane.GameWorld.ProjectorShadow", "Corvane.GameWorld.ActorShadowType",
        // The drop-label view of the run serves the world's drops.
        "Corvane.GameWorld.IDropTips",
        // The attribute-gain view plays the floating-text tween on its labels.
        "Corvane.GameWorld.ShootTextAnimCtrl",
        // Rusk monsters' bars show the break-barrier fight.
        "Corvane.Growth.GodHoodDataCenter",
        // The lead's skill slots read the run's skills.
        "Corvane.RunBuild.NewSkillViewDataCenter",
        // The run's records and level implement what world reads of them; the lead's dash is world's record.
        "Corvane.GameWorld.IPlayerRecord", "Corvane.GameWorld.ILeadRecord", "Corvane.GameWorld.FlashData",
        "Corvane.GameWorld.ILevelState", "Corvane.GameWorld.ILevelSource",
        // The run's world (RunWorld) queues actors' views, starts and clears the skill warnings and
        // answers a snare's activation.
        "Corvane.GameWorld.ActorObjMgr", "Corvane.GameWorld.SkillWarnMgr", "Corvane.GameWorld.SceneSnareObj",
        // The in-run build and skill screens read the lead's record and the run's level.
        "Corvane.Run.LeadData", "Corvane.Run.LevelDataCenter", "Corvane.Run.LevelData",
        // The login resumes a suspended run through the run's models; the lobby opens the run's and
        // growth's pages through theirs and shows rewards in the growth records.
        "Corvane.Run.LevelMgr", "Corvane.Run.SelDupDataCenter", "Corvane.Run.HeroSelDataCenter",
        "Corvane.Growth.AttrData", "Corvane.Growth.ItemData", "Corvane.Growth.AttrDataCenter",
        "Corvane.Growth.HeroViewDataCenter", "Corvane.Growth.SecrectBookDataCenter",
        // The shop and hero pages return to the lobby, show rewards, amounts and red dots through its models.
        "Corvane.Lobby.DailyBoxDataCenter", "Corvane.Lobby.GoodInfoHandle", "Corvane.Lobby.GoodType", "Corvane.Lobby.RewardDataCenter",
        "Corvane.Lobby.AccountLvlDataCenter", "Corvane.Lobby.RedDotModuleId",
        "Corvane.Lobby.GoodInfo",
        // The run's treasure records (the in-run bag).
        "Corvane.RunBuild.EquipDataCenter",
        "Corvane.RunBuild.EquipData",
        // The in-run build shows its gains as rising texts through growth's formatter.
        "Corvane.Growth.ShootTextAnims",
        // The in-run skill screens draw skills and open the skill tip through the skill bag model.
        "Corvane.Growth.SkillViewDataCenter", "Corvane.Growth.SkillViewData",
        // The skill bar reads the lead's live skill slots.
        "Corvane.GameWorld.SkillData", "Corvane.GameWorld.SkillDetail",
        // The run's trees are built on the world's tree and its shared data; the dash clamps to the room and shows its effect.
        // (The growth book's models use the lobby's red dots and daily box, listed above.)
        "Corvane.GameWorld.BehaviourTree", "Corvane.GameWorld.BTResult", "Corvane.GameWorld.BTSharedData",
        "Corvane.GameWorld.SceneMgr", "Corvane.GameWorld.FxObj",
        // The run's HUD: the lobby's guide, the fragments' red dot, the buffs' effects, the snare tip.
        "Corvane.Lobby.BeginnerDataCenter", "Corvane.RunBuild.MagicFragDataCenter",
        "Corvane.GameWorld.FxMgr", "Corvane.GameWorld.ISnareTips",
        // The skill tips and the skill bag screens draw frames, species and texts as the in-run skill screens do.
        "Corvane.RunBuild.BuildText",
    };

    /// <summary>
    /// Types of another folder that are not of a shared kind (a view or a tree node) and are still
    /// used across folders, each with the one folder that uses them and the reason. Every type named
    /// must still be used by that folder; one no longer used leaves the list.
    /// </summary>
    public static readonly (string[] types, string user, string reason)[] kSharedKindExceptions =
    {
        (new[]
            {
                "Corvane.GameWorld.BTNode", "Corvane.GameWorld.BTActionNode", "Corvane.GameWorld.BTActNode_Transfer",
                "Corvane.GameWorld.BTActNode_Die", "Corvane.GameWorld.BTActNode_Skill", "Corvane.GameWorld.BTActNode_Move",
                "Corvane.GameWorld.BTActNode_Collect", "Corvane.GameWorld.BTActNode_Attack", "Corvane.GameWorld.BTActNode_Idle",
                "Corvane.GameWorld.BTActNode_SkillSyn", "Corvane.GameWorld.BTActNode_MoveSyn", "Corvane.GameWorld.BTActNode_AttackSyn",
            },
            "Corvane.Run",
            "the lead's and the monsters' trees (BTLead, BTMonster) are built of the world's action nodes, and the lead's dash "
            + "(BTActNode_Flash) is itself an action node; run stands on world, and the node library is world's"),
    };

    /// <summary>A type one feature folder may use of another: a shared type or a named exception.</summary>
    public static bool IsShared(string fullName) =>
        kSharedFeatureTypes.Contains(fullName) || kSharedKindExceptions.Any(e => e.types.Contains(fullName));

    /// <summary>The namespace of Game's wiring, the one place that reaches every feature folder.</summary>
    public const string kWiringNamespace = "Corvane";

    private static readonly Lazy<Arch> s_Architecture = new(() =>
        new ArchLoader().LoadAssemblies(typeof(GameCoreCtrl).Assembly, typeof(GameWiring).Assembly, typeof(Engine.GameObject).Assembly).Build());

    public static Arch architecture => s_Architecture.Value;

    public static int FloorOf(IType type)
    {
        var ns = type.Namespace?.FullName ?? "";
        for (var i = 0; i < kClient.Length; i++)
            if (kClient[i].namespaces.Contains(ns)) return i;
        return -1;
    }

    public static bool InClient(IType type) => type.Assembly.Name.StartsWith("Client,", StringComparison.Ordinal) || type.Assembly.Name == "Client";

    public static bool InGame(IType type) => type.Assembly.Name.StartsWith("Game,", StringComparison.Ordinal) || type.Assembly.Name == "Game";

    /// <summary>A type and its nested types (closures, state machines), by full name.</summary>
    public static bool IsOrNestedIn(IType type, Type outer) =>
        type.FullName == outer.FullName || type.FullName.StartsWith(outer.FullName + "+", StringComparison.Ordinal);
}
