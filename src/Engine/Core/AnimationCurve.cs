namespace Engine;

/// <summary>One key of a curve: the value at a time.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }

    public readonly bool Equals(Keyframe o) => time == o.time && value == o.value;
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(time, value);
}

/// <summary>A curve given by its keys, kept in the order given.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] m_Keys;

    public AnimationCurve(params Keyframe[] keys) => m_Keys = (Keyframe[])(keys ?? Array.Empty<Keyframe>()).Clone();

    /// <summary>A copy of the keys; setting copies them in.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])m_Keys.Clone();
        set => m_Keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone();
    }

    public int length => m_Keys.Length;

    /// <summary>
    /// The value at <paramref name="time"/>: straight lines between neighbouring keys (keys taken
    /// as sorted by time), the first or last value outside them; 0 for a curve without keys.
    /// </summary>
    public float Evaluate(float time)
    {
        var keys = m_Keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].time) return keys[0].value;
        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time > b.time) continue;
            var a = keys[i - 1];
            var span = b.time - a.time;
            return span <= 0f ? b.value : a.value + (b.value - a.value) * ((time - a.time) / span);
        }

        return keys[^1].value;
    }
}
