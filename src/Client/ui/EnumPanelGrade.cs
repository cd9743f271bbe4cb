namespace Corvane.UI;

/// <summary>The layer of a panel, lowest first; grade g owns the sorting orders 200·g to 200·g + 199.</summary>
public enum EnumPanelGrade
{
    First = 0,
    Second = 1,
    Third = 2,
    Fourth = 3,
    Fitth = 4,
    Sixth = 5,
    Seventh = 6,
}

/// <summary>How opening a panel treats the panels already open.</summary>
public enum EnumPanelShowModel
{
    DoNothing = 0,
    HideOther = 1,
    DestroyOther = 2,
}

public enum EnumPanelStatus
{
    Destroyed = 0,
    Recycled = 1,
    LoadingInfo = 2,
    LoadingPrefab = 3,
    ResLoaded = 4,
    Stop = 5,
}

/// <summary>The scale mode of one panel canvas.</summary>
public enum PanelScale
{
    HeightBased = 0,
    WidthBased = 1,
    RateBased = 2,
    RateBasedNotBlack = 3,
}
