/*
 * Checks how the choice of server is read and applied, over rows the test supplies through a seam.
 * GetTag turns the stored text into a row number and falls back to the first default row, or to 1.
 * InitNetwork stores a choice, takes the address of its row and raises the event.
 */
using Corvane.Tests.Fixtures;
using ReZovodiza;

namespace Corvane.Tests.Net.Client;

public class ServerChoiceTests : ClientTest
{
    /// <summary>
    /// Address and port follow from the id, so they tell which row was taken: id 2 gives port
    /// 20002.
    /// </summary>
    private static ServerChoiceAndroid Row(uint id, uint isDefault = 0) =>
        new() { Id = id, Name = "s" + id, DomainNameOrIP = "127.0.0." + id, ServerPort = 20000 + id, Default = isDefault };

    private static void Rows(params ServerChoiceAndroid[] rows) => ClientSeams.serverRows.Set(() => rows);

    [Theory]
    [InlineData(null, 0u, 1)]      // no choice, no default row
    [InlineData(null, 2u, 2)]      // rows 2 and 3 are defaults: the first wins
    [InlineData("5", 0u, 5)]
    [InlineData("7", 3u, 3)]       // above N counts as none
    [InlineData("0", 3u, 3)]
    [InlineData("-2", 0u, 1)]
    [InlineData("abc", 3u, 3)]
    [InlineData(" 2", 3u, 3)]
    [InlineData("", 2u, 2)]
    public void GetTag_takes_the_stored_choice_within_1_to_N_else_the_default(string? stored, uint defaultRow, int expected)
    {
        // A defaultRow of 2 marks rows 2 and 3, 3 marks only row 3, and 0 marks none.
        Rows(Row(1), Row(2, defaultRow == 2 ? 1u : 0), Row(3, defaultRow is 2 or 3 ? 1u : 0), Row(4), Row(5));
        if (stored != null) LocalPrefs.SetString("serversel", stored);
        Assert.Equal(expected, NetworkServerCenter.instance.GetTag());
    }

    [Fact]
    public void InitNetwork_stores_the_choice_takes_the_row_address_and_raises_the_event()
    {
        Rows(Row(1), Row(2, 1), Row(3));
        int raised = 0;
        MsgManager.instance.Add(MsgEnum.NetworkServer, () => raised++);
        var center = NetworkServerCenter.instance;
        Assert.Equal(("127.0.0.1", 20000), (center.domainNameOrIP, center.serverPort));

        // Nothing is stored yet, so -1 ends at the default row, and that row's number is what gets
        // stored.
        center.InitNetwork(-1);
        Assert.Equal("2", LocalPrefs.GetString("serversel"));
        Assert.Equal(("127.0.0.2", 20002), (center.domainNameOrIP, center.serverPort));
        // Index 0 is an empty name, so each name sits at its row's id.
        Assert.Equal(new[] { "", "s1", "s2", "s3" }, center.serverName);
        Assert.Equal(1, raised);

        // There is no row 9: the choice is stored all the same, but address and event count stay
        // as they were.
        center.InitNetwork(9);
        Assert.Equal("9", LocalPrefs.GetString("serversel"));
        Assert.Equal(("127.0.0.2", 20002), (center.domainNameOrIP, center.serverPort));
        Assert.Equal(1, raised);
        Assert.Contains("[Excel] ServerChoiceAndroid content is null with id:9", log.errors);
    }
}
