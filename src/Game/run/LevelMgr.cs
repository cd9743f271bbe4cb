using SprotoType;

namespace Corvane.Run;

/// <summary>The level manager; so far only the request that resumes or gives up a suspended run.</summary>
public sealed class LevelMgr
{
    private static LevelMgr? s_Instance;

    static LevelMgr()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static LevelMgr instance => s_Instance ??= new LevelMgr();

    /// <summary>1: go back into the suspended run; 0: give it up.</summary>
    public void BackSceneReq(int back) => NetSender.instance.Send(Protocol.BackScene.Tag, new BackScene.request { back = back });
}
