namespace Corvane.RunBuild;

/// <summary>The run's skills; so far only the slot reads, every slot empty until the in-run build exists.</summary>
public sealed class NewSkillViewDataCenter
{
    private static NewSkillViewDataCenter? s_Instance;

    static NewSkillViewDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static NewSkillViewDataCenter instance => s_Instance ??= new NewSkillViewDataCenter();

    /// <summary>The run's main skill at the 1-based position, 0 when the position is empty.</summary>
    public uint GetMainSkillId(int index) => 0;

    /// <summary>The run's passive skill at the 1-based position, 0 when the position is empty.</summary>
    public uint GetPassiveSkillId(int index) => 0;
}
