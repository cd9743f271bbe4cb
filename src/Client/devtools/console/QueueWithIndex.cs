using System.Globalization;

namespace Corvane.DevTools;

/// <summary>
/// A first-in-first-out ring that can also be read by position (0 = oldest). Entry i lives at
/// (<see cref="m_First"/> + i) wrapped at the capacity; a full queue doubles its array.
/// </summary>
public sealed class QueueWithIndex<T>
{
    private const int kDefaultCapacity = 4;
    private const int kMaxHalf = 1073741823;

    public int count;
    public int m_First;
    public int m_Capacity;
    public T[] m_Datas;

    public QueueWithIndex(int capacity)
    {
        if (capacity < 1) capacity = kDefaultCapacity;
        m_Capacity = capacity;
        m_Datas = new T[capacity];
    }

    public T this[int i]
    {
        get
        {
            if (i < 0 || i >= count)
            {
                Engine.Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Error! Index in queue is out of range:{0}/{1}", i, count));
                return default!;
            }

            return m_Datas[Wrap((long)m_First + i)];
        }
    }

    public void Enqueue(T item)
    {
        if (count == m_Capacity && !Respace()) return;
        m_Datas[Wrap((long)m_First + count)] = item;
        count++;
    }

    public T Dequeue()
    {
        if (count == 0)
        {
            Engine.Debug.LogError("Error! The queue is empty.");
            return default!;
        }

        var item = m_Datas[m_First];
        m_Datas[m_First] = default!;
        count--;
        m_First = count == 0 ? 0 : Wrap((long)m_First + 1);
        return item;
    }

    public T Peek()
    {
        if (count != 0) return m_Datas[m_First];
        Engine.Debug.LogError("Error! The queue is empty.");
        return default!;
    }

    /// <summary>Forgets every entry; the array keeps its capacity.</summary>
    public void Clear()
    {
        if (count > 0) Array.Clear(m_Datas);
        m_First = 0;
        count = 0;
    }

    // Positions are summed in long so that capacities near int.MaxValue do not overflow.
    private int Wrap(long index) => (int)(index % m_Capacity);

    private bool Respace()
    {
        if (m_Capacity == int.MaxValue)
        {
            Engine.Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Error! Queue is too large to respace:{0}", int.MaxValue));
            return false;
        }

        var capacity = m_Capacity > kMaxHalf ? int.MaxValue : m_Capacity * 2;
        var datas = new T[capacity];
        for (var i = 0; i < count; i++) datas[i] = m_Datas[Wrap((long)m_First + i)];
        m_Datas = datas;
        m_Capacity = capacity;
        m_First = 0;
        return true;
    }
}
