namespace Corvane.Framework;

/// <summary>The volume group of a sound (the <c>type</c> column of the Audio table).</summary>
public enum AudioCustomType
{
    NotSet = 0,
    BackGround = 1,
    NormalSound = 2,
    SpecialSound = 3,
    Count = 4,
}
