/*
 * Starts and stops the clips of a list by exact, case-sensitive name, or stops the whole list at
 * once. Names need not be unique: Play and Stop act on each clip that matches, and a name without
 * a match does nothing.
 */
using Engine;

namespace Corvane.UI;

/// <summary>A holder of clips played and stopped by name; it does not advance them itself.</summary>
public sealed class Tweener : MonoBehaviour
{
    public List<AnimClip> animClipList = new();

    public void Play(string name)
    {
        for (var i = 0; i < animClipList.Count; i++)
        {
            if (string.Equals(animClipList[i].name, name, StringComparison.Ordinal)) animClipList[i].Play();
        }
    }

    public void Stop()
    {
        for (var i = 0; i < animClipList.Count; i++) animClipList[i].Stop();
    }

    public void Stop(string name)
    {
        for (var i = 0; i < animClipList.Count; i++)
        {
            if (string.Equals(animClipList[i].name, name, StringComparison.Ordinal)) animClipList[i].Stop();
        }
    }

    /// <summary>
    /// The first clip of that name decides, by its stop flag; an unknown name gives false.
    /// </summary>
    public bool IsPlaying(string name)
    {
        for (var i = 0; i < animClipList.Count; i++)
        {
            if (string.Equals(animClipList[i].name, name, StringComparison.Ordinal)) return !animClipList[i].stop;
        }

        return false;
    }
}
