using SprotoType;

namespace Corvane.Growth;

/// <summary>The growth book model: opening it asks for the secret-book state, whose reply opens the book.</summary>
public sealed class SecrectBookDataCenter : HookedSingleton<SecrectBookDataCenter>
{
    public const string kName = "SecrectBookDataCenter";

    protected override IHookHost? hookHost => DataCenter.instance;
    protected override string hookName => kName;
    protected override void BindHook(BehaviourHook hook) { }

    public void Init() =>
        NetSender.instance.Send(Protocol.GetSecretBookActiveInformation.Tag, new GetSecretBookActiveInformation.request());
}
