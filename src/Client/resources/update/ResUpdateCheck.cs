/*
 * Asks the web API whether a forced update applies and, separately, tests whether the files of the
 * hot list are held locally. RequestForceUpdateResInfo runs as a coroutine: it stores the caller's
 * callback, signs the request and passes it to PHPTool.Send, whose answer goes to
 * OnDealForcePhpReturn. Success, failure and a missing signature end alike in Give, which hands
 * one result to the stored callback. Check needs no callback; it returns its verdict and leaves
 * the entries that failed in failFileList.
 */
using System.Collections;
using System.Globalization;
using Engine;
using static Corvane.Resources.LoadingView;

namespace Corvane.Resources;

/// <summary>The force-update query and the final file check of the update.</summary>
public sealed class ResUpdateCheck
{
    private static ResUpdateCheck? s_Instance;

    static ResUpdateCheck()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static ResUpdateCheck Instance => s_Instance ??= new ResUpdateCheck();

    public Action<ELoadTipType, string>? callback;
    public Queue<FileInfoData> failFileList = new();

    public IEnumerator RequestForceUpdateResInfo(Action<ELoadTipType, string> onResult)
    {
        callback = onResult;
        var version = NativeInterfaceHelp.GetVersionCode();
        var channel = NativeInterfaceHelp.GetChannel() ?? "";
        var platform = NativeInterfaceHelp.GetPlatform() ?? "";
        const string method = "Source.getStrongSource";
        // The names stand in ordinal order, each joined to its value without "=", which is the
        // text SortedText would build from the form below. With channel "c", platform "p" and
        // version "12" it ends in "&partner_idc&platformp&version12". A field added to the form
        // must be added here at its sorted place.
        var sign = WebApiSign.Sign("method" + method + "&partner_id" + channel + "&platform" + platform + "&version" + version);
        if (sign == null)
        {
            Give(ELoadTipType.ForcePhpFile, "");
            yield break;
        }

        var address = PathManager.VyrPHPPort;
        var timeout = HotResSettings.webTimeout;
        CDebug.LogFormat("RequestForceVersion PhpReq:{0}/?{1}", LogMask.Address(address),
            string.Format(CultureInfo.InvariantCulture, "version={0}&partner_id={1}&platform={2}&method={3}&sign={4}", version, channel, platform, method, LogMask.Redacted(sign)));
        var form = new List<KeyValuePair<string, string>>
        {
            new("version", version), new("partner_id", channel), new("platform", platform), new("method", method), new("sign", sign),
        };
        yield return PHPTool.Send(address, form, text =>
        {
            CDebug.Log("#hotRes  Force 向php请求强更版本，本地orgVersion:" + version + ",content:" + LogMask.LogAnswer(text));
            OnDealForcePhpReturn(text);
        }, error =>
        {
            CDebug.LogError("#hotRes  Force wReq.error: " + error + ",wReq.timeout:" + HotResSettings.Number(timeout));
            Give(ELoadTipType.ForcePhpFile, "");
        }, timeout);
    }

    public void OnDealForcePhpReturn(string? text)
    {
        var answer = JsonUtility.FromJson<HttpForceRspInfo>(text);
        // An answer that parses to null or has any state but "success" becomes DealRes. Success
        // without data still reports ForceReaTip, with an empty address.
        if (answer?.state == "success") Give(ELoadTipType.ForceReaTip, answer.data?.url ?? "");
        else Give(ELoadTipType.DealRes, "");
    }

    private void Give(ELoadTipType kind, string text)
    {
        // The slot is emptied before the call, so a callback may start a new query without its own
        // callback being wiped afterwards.
        var give = callback;
        callback = null;
        give?.Invoke(kind, text);
    }

    /// <summary>Whether every file of the server's hot list is held in the package or the writable folder.</summary>
    public bool Check(FileInfoDic? hotList)
    {
        // A null list fails without touching failFileList, so false does not prove that the queue
        // holds entries.
        if (hotList == null) return false;
        failFileList = LoadResPolicy.CheckPersistentRes();
        // The server list is walked only when the check of the persistent files found nothing;
        // otherwise the queue holds just those earlier failures.
        if (failFileList.Count == 0)
        {
            foreach (var entry in hotList.Entries)
            {
                var held = LoadResPolicy.GetNeedDownPathType(entry);
                if (held is ENeedDownResPathType.None or ENeedDownResPathType.InTempPersistentHot)
                {
                    failFileList.Enqueue(entry);
                    CDebug.LogError("#hotRes server的hotinfo文件丢失 本地和包里info都找不到该文件:" + HotResPath.Printable(entry.RelatePath) + ",md5:" + entry.MD5 + ",pathType:" + held);
                }
            }
        }

        return failFileList.Count == 0;
    }
}
