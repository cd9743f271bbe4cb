using System.Collections;

namespace Engine;

/// <summary>
/// A routine that runs over several frames. Yielding null (or any value that is not a routine)
/// waits for the next frame; yielding an <see cref="IEnumerator"/> runs it to its end first.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> m_Stack = new();

    internal Routine(MonoBehaviour owner, IEnumerator body)
    {
        this.owner = owner;
        m_Stack.Push(body);
    }

    public MonoBehaviour owner { get; }
    public bool done { get; private set; }
    internal int lastStepFrame;

    public void Stop()
    {
        done = true;
        m_Stack.Clear();
    }

    /// <summary>Runs until the routine waits for a frame or ends.</summary>
    internal void Step()
    {
        while (m_Stack.Count > 0 && !done)
        {
            var top = m_Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop();
                return;
            }

            if (!moved)
            {
                m_Stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                m_Stack.Push(nested);
                continue;
            }

            return;
        }

        done = true;
    }
}
