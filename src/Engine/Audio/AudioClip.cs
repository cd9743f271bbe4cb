namespace Engine;

/// <summary>
/// A sound clip. The headless engine has no sound, so a clip is only its length: it is stored in
/// the resource folder as a ".json" data asset of record type "AudioClip" with its length in
/// seconds, for example "res/audio/click.json":
/// <code>{ "dataAsset": "AudioClip", "length": 0.35 }</code>
/// The type must be registered (<c>DataAssetRegistry.Register&lt;AudioClip&gt;()</c>) before clips load.
/// </summary>
public sealed class AudioClip : ScriptableObject
{
    private float m_Length;

    /// <summary>Seconds the clip plays; a negative or non-finite value reads as 0.</summary>
    public float length
    {
        get => m_Length;
        set => m_Length = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public override string ToString() => name;
}
