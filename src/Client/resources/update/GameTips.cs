/*
 * Supplies the texts of the update screens, preferring a loaded tip file over the built-in
 * constants. Init splits the resource into the static tipArray, and each text method asks Line for
 * a fixed line number with a constant to fall back on. Before Init has run, or when the resource
 * is missing or too short, the built-in texts are used, so the methods can be called at any time.
 * The line order of the resource is therefore a contract with the numbers written in these
 * methods.
 */
using Engine;

namespace Corvane.Resources;

/// <summary>Texts of the update check's screens: built in, overridden line by line by "loading/hot_tip".</summary>
public sealed class GameTips
{
    public const string kTipResource = "loading/hot_tip";

    private static GameTips? s_Instance;
    /// <summary>
    /// Null until Init has loaded the resource. It is static, so the text methods need no instance.
    /// </summary>
    public static string[]? tipArray;

    static GameTips()
    {
        // The registered callback drops the loaded lines too, so texts are built in again until
        // the next Init.
        ClientStatics.Register(() =>
        {
            s_Instance = null;
            tipArray = null;
        });
    }

    public static GameTips instance => s_Instance ??= new GameTips();

    public const string Ch_Loading_Req = "正在获取前往琉岚大陆的许可…";
    public const string Ch_Loading_Update = "游戏资源更新中";
    public const string Ch_Loading_Finish = "一切已经就绪，准备好进入琉岚大陆吧";
    public const string Ch_Warning = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防上当受骗。#n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";
    public const string Ch_New_Version_Tip = "勇士，准备好进入琉岚大陆吧";
    public const string Ch_Cur_version = "当前版本:{0}";
    public const string Ch_Target_Version = "最新版本:{0}";
    public const string Ch_Tip_Title = "提示";
    public const string Ch_Sure_Title = "确定";
    public const string Ch_Memery = "非常抱歉，检测到您的设备存储空间不足，#n请清理合适的空间以运行游戏";
    public const string Ch_ResHotFail = "资源获取失败，请重新再请求";
    public const string Ch_PhpFile = "资源获取失败，请重新再请求";
    public const string Ch_NoNetwork = "网络连接失败，请检查网络环境后,重新启动游戏。";
    public const string Ch_HotRes = "正在解析资源，不消耗流量。";
    public const string Ch_ForceRes = "亲爱的冒险家，当前游戏版本有重大优化。#n请点击确定下载新的安装包并按提示安装，#n享受更好的游戏世界。";
    public const string CH_RepairRes = "正在修复本地资源";
    public const string Ch_OpInfoFail = "获取信息列表失败，请检查网络重新尝试";
    public const string Ch_ResLoad = "正在玩命加载游戏资源...";
    public const string Ch_ResLoadOpInfo = "正在获取信息列表";
    public const string Ch_ResLoadInfo = "正在获取资源列表";
    public const string Ch_InfoFail = "获取资源列表失败，请检查网络重新尝试";
    public const string Ch_ResVersionReq = "正在获取版本信息";

    public void Init()
    {
        // A missing resource leaves tipArray as it was. The byte-order mark is stripped because it
        // would otherwise show up at the start of the first text.
        var text = ResourceFolder.LoadText(kTipResource);
        if (text != null) tipArray = HotResPath.StripBom(text).Split('\n');
    }

    /// <summary>Line <paramref name="line"/> of the tip file when it has at least <paramref name="needed"/> lines, else the built-in text.</summary>
    private static string Line(int line, int needed, string builtIn)
    {
        var tips = tipArray;
        // Callers must pass a needed count no smaller than the line number, since this test is
        // what keeps the index below in range.
        if (tips == null || line < 1 || tips.Length < needed) return builtIn;
        // Line numbers start at 1. Only lines from the file have "#n" turned into a line break;
        // built-in texts are returned as they stand. A blank line in the file still overrides the
        // built-in text.
        return tips[line - 1].Replace("#n", "\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// The first twelve texts switch together: with an 11-line file all of them stay built in,
    /// although most of their lines exist.
    /// </summary>
    public static string Loading_Req() => Line(1, 12, Ch_Loading_Req);
    public static string Loading_Update() => Line(2, 12, Ch_Loading_Update);
    public static string Loading_Finish() => Line(3, 12, Ch_Loading_Finish);
    public static string Warning() => Line(4, 12, Ch_Warning);
    public static string New_Version_Tip() => Line(5, 12, Ch_New_Version_Tip);
    public static string Cur_version() => Line(6, 12, Ch_Cur_version);
    public static string Target_Version() => Line(7, 12, Ch_Target_Version);
    public static string Tip_Title() => Line(8, 12, Ch_Tip_Title);
    public static string Sure_Title() => Line(9, 12, Ch_Sure_Title);
    public static string Memery() => Line(10, 12, Ch_Memery);
    public static string ResHotFail() => Line(11, 12, Ch_ResHotFail);
    public static string PhpFile() => Line(12, 12, Ch_PhpFile);
    /// <summary>
    /// From here on a text mostly needs just its own line, so a shorter tip file still overrides
    /// the texts it reaches.
    /// </summary>
    public static string NoNetwork() => Line(13, 13, Ch_NoNetwork);
    public static string DealRes() => Line(14, 14, Ch_HotRes);
    public static string ForceResTip() => Line(15, 15, Ch_ForceRes);
    public static string VerifyRes() => Line(16, 16, Ch_HotRes);
    public static string RepairRes() => Line(17, 17, CH_RepairRes);
    public static string ResOpInfoFail() => Line(18, 18, Ch_OpInfoFail);
    public static string ResLoadTip() => Line(19, 19, Ch_OpInfoFail);
    public static string WaitingNetwork() => Line(20, 20, Ch_Loading_Update);
    public static string WaitingHotConnect() => Line(21, 21, Ch_ResLoad);
    public static string WaitingConnect() => Line(22, 22, Ch_ResLoad);
    public static string WaitingCheckConnect() => Line(23, 23, Ch_ResLoad);
    public static string ClearRes() => Line(24, 24, Ch_ResLoad);
    public static string ReconnectBtnTxt() => Line(25, 25, Ch_ResLoad);
    public static string LoadingOpInfoTip() => Line(26, 27, Ch_ResLoadOpInfo);
    public static string LoadingInfoTip() => Line(27, 27, Ch_ResLoadInfo);
    public static string LoadInfoFailTip() => Line(28, 28, Ch_InfoFail);
    public static string ResVersionReqTip() => Line(29, 29, Ch_ResVersionReq);
    /// <summary>
    /// Takes a line number starting at 1 and needs only that line. With a 5-line file, 3 gives the
    /// file's third line here, while Loading_Finish still gives its constant. A number below 1 or
    /// past the end gives Ch_ResLoad.
    /// </summary>
    public static string GetTextByID(int n) => Line(n, n, Ch_ResLoad);
    public static string LoadTimeoutTip() => "";
}
