using SprotoType;

namespace Corvane.Run;

/// <summary>The dungeon selection model: starts the selection; the run's pages handle the replies.</summary>
public sealed class SelDupDataCenter : HookedSingleton<SelDupDataCenter>
{
    public const string kName = "SelDupDataCenter";

    protected override IHookHost? hookHost => DataCenter.instance;
    protected override string hookName => kName;
    protected override void BindHook(BehaviourHook hook) { }

    /// <summary>Asks for the dungeon progress, the unlocked dungeons and the current pick, in this order.</summary>
    public void Init()
    {
        NetSender.instance.Send(Protocol.ShowOnDupGroupOneDupProgress.Tag, new ShowOnDupGroupOneDupProgress.request());
        NetSender.instance.Send(Protocol.ShowOnUnlockDupId.Tag, new ShowOnUnlockDupId.request());
        NetSender.instance.Send(Protocol.HelpSelectDupId.Tag, new HelpSelectDupId.request());
    }
}
