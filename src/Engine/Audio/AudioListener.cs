namespace Engine;

/// <summary>The ear of the scene: the sources are heard through it. The headless engine plays no sound.</summary>
public sealed class AudioListener : Behaviour
{
}
