/*
 * Offers static calls to lobby code; the daily box request goes out with an empty body and returns
 * nothing to its caller.
 */
using Engine;
using SprotoType;

namespace Corvane.Lobby;
internal static class LobbyLinks
{
    public static void SetRedNum(int module, int num) { }
    public static void ShowGoodTip(uint id, GameObject anchor) { }
    public static void ShowRewardData(AttrData[] attrs, ItemData[] items) { }
    public static void ReqGetDailyBoxInfo() => NetSender.instance.Send(Protocol.GetDailyBoxInform.Tag, new GetDailyBoxInform.request());
}
