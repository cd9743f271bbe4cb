/*
 * Turns a server choice into a host and port. InitNetwork reads the rows once, rebuilds the name
 * list from them, settles the tag, stores it, copies the matching row's address into the public
 * fields and then dispatches NetworkServer. GetTag and initServerName also work alone, each on a
 * fresh read of the rows.
 */
using System.Globalization;
using ReZovodiza;

namespace Corvane.Net;

/// <summary>
/// Which game server to connect to: the rows of the "ServerChoiceAndroid" table, keyed 1 to N,
/// and the player's last choice stored under "serversel".
/// </summary>
public sealed class NetworkServerCenter
{
    public const string kTableName = "ServerChoiceAndroid";
    public const string kPrefKey = "serversel";

    private static NetworkServerCenter? s_Instance;

    public string domainNameOrIP = "127.0.0.1";
    public int serverPort = 20000;
    public string[] serverName = { "" };

    static NetworkServerCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static NetworkServerCenter instance => s_Instance ??= new NetworkServerCenter();

    /// <summary>The server list of the table store, in stored order (what the wiring plugs as the row source).</summary>
    public static IEnumerable<ServerChoiceAndroid> TableRows() =>
        ExcelDataManager.instance.GetExcelData(kTableName) is Google.Protobuf.Collections.MapField<uint, ServerChoiceAndroid> map
            ? map.Values
            : Array.Empty<ServerChoiceAndroid>();

    /// <summary>
    /// Indexes the rows by Id, skipping null entries; of two rows with the same Id the later one
    /// wins. No row source, or a null result from it, gives an empty dictionary.
    /// </summary>
    private static Dictionary<uint, ServerChoiceAndroid> Rows()
    {
        var rows = new Dictionary<uint, ServerChoiceAndroid>();
        foreach (var row in ClientSeams.serverRows.Get()?.Invoke() ?? Array.Empty<ServerChoiceAndroid>())
            if (row != null) rows[row.Id] = row;
        return rows;
    }

    public void initServerName() => initServerName(Rows());

    private void initServerName(Dictionary<uint, ServerChoiceAndroid> rows)
    {
        int n = rows.Count;
        // Index equals server id, so slot 0 stays blank: ids 1 and 2 give a length of 3. An id
        // without a row gets "".
        serverName = new string[n + 1];
        serverName[0] = "";
        for (int k = 1; k <= n; k++) serverName[k] = rows.TryGetValue((uint)k, out var row) ? row.Name : "";
    }

    public int GetTag() => GetTag(Rows());

    /// <summary>
    /// A valid stored choice beats the table's default, which is the lowest id with Default == 1,
    /// or 1 if there is none. With three rows and row 2 the default, stored "3" gives 3 and stored
    /// "5" gives 2.
    /// </summary>
    private static int GetTag(Dictionary<uint, ServerChoiceAndroid> rows)
    {
        int n = rows.Count;
        int defaultId = 1;
        for (int k = 1; k <= n; k++)
        {
            if (rows.TryGetValue((uint)k, out var row) && row.Default == 1)
            {
                defaultId = (int)row.Id;
                break;
            }
        }

        // A stored choice outside 1..N, or not a number, counts as none.
        var stored = LocalPrefs.GetString(kPrefKey);
        if (int.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 1 && v <= n) return v;
        return defaultId;
    }

    public void InitNetwork(int tag)
    {
        var rows = Rows();
        initServerName(rows);
        if (tag == -1) tag = GetTag(rows);
        // Stored before the row is looked up, so a tag without a row is remembered too.
        LocalPrefs.SetString(kPrefKey, tag.ToString(CultureInfo.InvariantCulture));
        // The sign test must come first: cast to uint, -2 would become 4294967294. Without a row
        // the host and port keep their previous values and nothing is dispatched.
        if (tag < 0 || !rows.TryGetValue((uint)tag, out var row))
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Excel] {0} content is null with id:{1}", kTableName, tag));
            return;
        }

        domainNameOrIP = row.DomainNameOrIP;
        serverPort = (int)row.ServerPort;
        MsgManager.instance.Dispatch(MsgEnum.NetworkServer, false);
    }
}
