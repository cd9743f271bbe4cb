using Engine;

namespace Corvane.Growth;

/// <summary>The skill pages' model; so far only the input of the skill tip.</summary>
public sealed class SkillViewDataCenter
{
    private static SkillViewDataCenter? s_Instance;

    static SkillViewDataCenter()
    {
        ClientStatics.Register(() =>
        {
            s_Instance = null;
            tipData = null;
            clickSkillPos = Vector2.zero;
        });
    }

    public static SkillViewDataCenter instance => s_Instance ??= new SkillViewDataCenter();

    /// <summary>The skill the tip shows.</summary>
    public static SkillViewData? tipData;

    /// <summary>Where the tip's background goes; x 99999 keeps the designed place.</summary>
    public static Vector2 clickSkillPos;
}
