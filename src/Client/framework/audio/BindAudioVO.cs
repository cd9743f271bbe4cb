/*
 * A value record of one sound bound to a skill, compared field by field so that two separately
 * built copies count as equal.
 */
namespace Corvane.Framework;

/// <summary>A sound bound to a skill.</summary>
public struct BindAudioVO : IEquatable<BindAudioVO>
{
    public bool destoryWhenSkillFinish;
    public string soundName;
    public float castTime;
    public float lastTime;
    public int belongSkillID;
    public float delayTime;

    /// <summary>
    /// Floats are compared with Equals, so NaN matches NaN, which == on floats would deny; the name
    /// comparison is ordinal and accepts null on either side.
    /// </summary>
    public readonly bool Equals(BindAudioVO other) =>
        destoryWhenSkillFinish == other.destoryWhenSkillFinish
        && string.Equals(soundName, other.soundName, StringComparison.Ordinal)
        && castTime.Equals(other.castTime)
        && lastTime.Equals(other.lastTime)
        && belongSkillID == other.belongSkillID
        && delayTime.Equals(other.delayTime);

    public override readonly bool Equals(object? obj) => obj is BindAudioVO other && Equals(other);

    /// <summary>
    /// Uses the same fields as Equals, so equal values hash alike. A null name counts as 0.
    /// </summary>
    public override readonly int GetHashCode() =>
        destoryWhenSkillFinish.GetHashCode()
        ^ (soundName?.GetHashCode(StringComparison.Ordinal) ?? 0)
        ^ castTime.GetHashCode()
        ^ lastTime.GetHashCode()
        ^ belongSkillID.GetHashCode()
        ^ delayTime.GetHashCode();

    public static bool operator ==(BindAudioVO left, BindAudioVO right) => left.Equals(right);

    public static bool operator !=(BindAudioVO left, BindAudioVO right) => !left.Equals(right);
}
