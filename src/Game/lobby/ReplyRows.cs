using Google.Protobuf.Collections;

namespace Corvane.Lobby;

/// <summary>
/// The rows of one table that a reply's entries name, checked while the reply is handled: each gap
/// is one of the reply's bad entries, so a list of them is one line (<see cref="BadEntries"/>), and
/// the cells that draw the entries later look their rows up without a line of their own. One
/// value per pass over a reply (a local); the table is taken at the first entry, a missing one is
/// one line.
/// </summary>
public struct ReplyRows<T> where T : class
{
    private readonly string m_Name;
    private MapField<uint, T>? m_Table;
    private bool m_Taken;

    public ReplyRows(string name)
    {
        m_Name = name;
        m_Table = null;
        m_Taken = false;
    }

    /// <summary>Row <paramref name="id"/>, or none; an id no row has counts as a bad entry of the reply.</summary>
    public T? Row(long id)
    {
        if (!m_Taken)
        {
            m_Taken = true;
            m_Table = ExcelDataManager.instance.GetExcelData(m_Name) as MapField<uint, T>;
            if (m_Table == null) CDebug.LogError("[Excel] " + m_Name + " is null.");
        }

        if (m_Table == null) return null;
        if (id >= 0 && id <= uint.MaxValue && m_Table.TryGetValue((uint)id, out var row) && row != null) return row;
        BadEntries.Report("[Excel] ", m_Name, " content is null with id:", id);
        return null;
    }
}
