using System.Collections;

namespace Corvane.Tables;

/// <summary>
/// A repeated uint32 column read as flattened (item id, amount) pairs: element 2k is the id of
/// pair k and element 2k + 1 its amount. An odd last element is ignored.
/// </summary>
public readonly struct ItemCountPairs : IEnumerable<(uint id, uint amount)>
{
    private readonly IReadOnlyList<uint>? m_List;

    public ItemCountPairs(IReadOnlyList<uint>? list)
    {
        m_List = list;
        if (list != null && list.Count % 2 != 0)
            BadEntries.Report("[Excel] ItemCountPairs", "", " has an odd number of elements, the last is ignored: ", list.Count);
    }

    public int count => (m_List?.Count ?? 0) / 2;

    public (uint id, uint amount) this[int pair]
    {
        get
        {
            if ((uint)pair >= (uint)count) throw new ArgumentOutOfRangeException(nameof(pair));
            return (m_List![pair * 2], m_List[pair * 2 + 1]);
        }
    }

    public IEnumerator<(uint id, uint amount)> GetEnumerator()
    {
        for (var k = 0; k < count; k++) yield return this[k];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
