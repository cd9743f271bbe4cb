namespace Corvane.Framework;

// Messages from the host activity, JSON objects whose keys are the field names.

/// <summary>Expansion-file progress: "CODE_OBB_START", "CODE_OBB_PROGRESS" (data = progress), "CODE_OBB_FINISH".</summary>
public sealed class ObbMessage
{
    public string? msgName;
    public int data;
}

public sealed class ScreenData
{
    public int width;
    public int height;
}

public sealed class NativMessage
{
    public string? msgName;
    public ScreenData? data;
}

public sealed class InitCallBackData
{
    public string? game_id;
    public string? partner_id;
    public string? game_pkg;
}

public sealed class InitCallBackMessage
{
    public string? msgName;
    public InitCallBackData? data;
}
