/*
 * Asks EquipDataCenter to open a tip and reads back the outcome: id 0 leaves tipId at 0 and the
 * panel Destroyed, while 1000005 is kept and its panel leaves that status.
 */
namespace Corvane.Tests.Lobby;

/// <summary>The members of later subsystems that the login calls.</summary>
public class ThinFormTests : UiTest
{
    public ThinFormTests() => _ = new GameUIDefine();

    [Theory]
    [InlineData(0, false)]
    [InlineData(1_000_005, true)]
    public void The_treasure_tip_opens_for_a_non_zero_id_only(int id, bool opens)
    {
        EquipDataCenter.instance.OpenEquipTip(id);
        Assert.Equal(opens ? id : 0, EquipDataCenter.instance.tipId);
        Assert.Equal(opens, UIPanelManager.instance.GetPanelStatus("equiptip") != EnumPanelStatus.Destroyed);
    }
}
