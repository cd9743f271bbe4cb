using SprotoType;

namespace Corvane.Run;

/// <summary>The dungeon selection model: the chosen dungeon, and the start of the selection whose replies the run's pages handle.</summary>
public sealed class SelDupDataCenter : HookedSingleton<SelDupDataCenter>
{
    public const string kName = "SelDupDataCenter";

    protected override IHookHost? hookHost => DataCenter.instance;
    protected override string hookName => kName;
    protected override void BindHook(BehaviourHook hook) { }

    /// <summary>The dungeon (DupConfig id) chosen for a run.</summary>
    public uint currentSelDupID { get; private set; }

    public void SetDupID(uint dupId) => currentSelDupID = dupId;

    /// <summary>Makes the dungeon the chosen one; its place in the selection lists is the selection page's.</summary>
    public void SetDupIDInfo(uint dupId) => currentSelDupID = dupId;

    /// <summary>Asks for the dungeon progress, the unlocked dungeons and the current pick, in this order.</summary>
    public void Init()
    {
        NetSender.instance.Send(Protocol.ShowOnDupGroupOneDupProgress.Tag, new ShowOnDupGroupOneDupProgress.request());
        NetSender.instance.Send(Protocol.ShowOnUnlockDupId.Tag, new ShowOnUnlockDupId.request());
        NetSender.instance.Send(Protocol.HelpSelectDupId.Tag, new HelpSelectDupId.request());
    }
}
