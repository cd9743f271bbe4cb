/*
 * Builds and signs web API requests, sends them as coroutines and defines the shapes of their
 * answers. The two public senders of PHPTool turn a flat field array into pairs, have WebApiSign
 * compute the signature, append it as the last pair and run Send on the base controller.
 * PhpRequire gives the answer to a callback, while SendPhpReq posts it as a notification. Signing
 * must come before the "sign" pair is added and before anything is sent, because a null signature
 * cancels the request.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Platform;

namespace Corvane.Resources;

/// <summary>The "sign" field of web API requests: names in ordinal order, salted MD5; log texts through <see cref="LogMask"/>.</summary>
public static class WebApiSign
{
    /// <summary>Each name directly followed by its value, "&amp;" between pairs, in the order given.</summary>
    public static string Text(IEnumerable<KeyValuePair<string, string>> pairs) => Text(pairs, masked: false);

    /// <summary><see cref="Text"/> for a log line: secret values as "name=&lt;redacted N chars&gt;" (see <see cref="LogMask"/>).</summary>
    public static string LogText(IEnumerable<KeyValuePair<string, string>> pairs) => Text(pairs.OrderBy(p => p.Key, StringComparer.Ordinal), masked: true);

    private static string Text(IEnumerable<KeyValuePair<string, string>> pairs, bool masked)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            // These two names never enter the text, though they stay in the pairs that are sent.
            // This also lets LogText run on a list that already carries its signature.
            if (name is "content" or "sign") continue;
            // The separator depends on what has been written, not on the position, so a skipped
            // first pair leaves no leading "&". Pairs b=2, sign=x, a=1 give "b2&a1" in the given
            // order.
            if (text.Length > 0) text.Append('&');
            if (masked && LogMask.IsSecret(name)) text.Append(name).Append('=').Append(LogMask.Redacted(value));
            else text.Append(name).Append(masked ? LogMask.MaskText(value) : value);
        }

        return text.ToString();
    }

    /// <summary>
    /// The sort is stable, so pairs with equal names keep the order in which they were given.
    /// </summary>
    public static string SortedText(IEnumerable<KeyValuePair<string, string>> pairs) =>
        Text(pairs.OrderBy(p => p.Key, StringComparer.Ordinal));

    /// <summary>The signature of a signed text; none (logged) while the salt is not configured.</summary>
    public static string? Sign(string text)
    {
        // Callers must take null as "do not send"; each of them stops there, before a request is
        // created.
        if (Md5.httpResKey.Length == 0)
        {
            CDebug.LogError("#hotRes the request-signing salt is not configured; the request is not sent");
            return null;
        }

        return Md5.GetResInfoMd5(text);
    }
}

/// <summary>General signed requests of the web API.</summary>
public static class PHPTool
{
    public sealed class PhpReturn
    {
        /// <summary>
        /// The caller's own value, handed back unchanged so that a listener can match the answer to
        /// its request; it is not the computed signature.
        /// </summary>
        public string? reqSign;
        public string? phpAddress;
        public string? jsonText;
    }

    /// <summary>
    /// Sorts the fields before signing, so their order in the array does not affect the signature.
    /// The callback runs only for an answer; bad fields, a missing salt and a request error are
    /// just logged.
    /// </summary>
    public static void PhpRequire(string address, string[] fields, Action<string>? callback)
    {
        var pairs = Pairs(fields);
        if (pairs == null) return;
        var signed = WebApiSign.SortedText(pairs);
        var sign = WebApiSign.Sign(signed);
        if (sign == null) return;
        pairs.Add(new KeyValuePair<string, string>("sign", sign));
        var shown = LogMask.Address(address);
        CDebug.LogFormat("PhpRequire:{0}/?{1}&sign={2}", shown, WebApiSign.LogText(pairs), LogMask.Redacted(sign));
        Run(Send(address, pairs, text =>
        {
            CDebug.LogFormat("PHP({0}) content: {1}", shown, LogMask.LogAnswer(text));
            callback?.Invoke(text);
        }, error => CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "PHP({0}) 请求错误: {1}", shown, error))));
    }

    /// <summary>
    /// Signs the fields in the order given, without sorting, so the caller's order decides the
    /// signature. An error is logged and posts no notification.
    /// </summary>
    public static void SendPhpReq(string reqSign, string address, string[] fields)
    {
        var pairs = Pairs(fields);
        if (pairs == null) return;
        var sign = WebApiSign.Sign(WebApiSign.Text(pairs));
        if (sign == null) return;
        pairs.Add(new KeyValuePair<string, string>("sign", sign));
        Run(Send(address, pairs,
            text => NotificationManager.Instance.PostMessage(ENotificationInfo.PhpResponse, new PhpReturn { reqSign = reqSign, phpAddress = address, jsonText = text }),
            error => CDebug.LogFormat("PHP({0}) 请求错误: {1}", LogMask.Address(address), error)));
    }

    public static string GetSortParamsString(Dictionary<string, string> map) => WebApiSign.SortedText(map);

    private static List<KeyValuePair<string, string>>? Pairs(string[]? fields)
    {
        fields ??= Array.Empty<string>();
        // Names and values alternate: four strings make two pairs, while three are refused as a
        // whole. A null array counts as no fields and gives an empty list, not null.
        if (fields.Length % 2 != 0)
        {
            CDebug.LogError("#hotRes a request field has no value; the request is not sent");
            return null;
        }

        // The extra place is for the "sign" pair that the callers append.
        var pairs = new List<KeyValuePair<string, string>>(fields.Length / 2 + 1);
        for (var i = 0; i < fields.Length; i += 2) pairs.Add(new KeyValuePair<string, string>(fields[i] ?? "", fields[i + 1] ?? ""));
        return pairs;
    }

    private static void Run(IEnumerator routine)
    {
        var host = GameBaseCtrl.instance;
        if (host == null)
        {
            CDebug.LogError("#hotRes request cannot run: no base controller");
            return;
        }

        host.StartCoroutine(routine);
    }

    /// <summary>
    /// As an iterator it posts nothing until a coroutine first advances it. It then waits frame by
    /// frame and calls exactly one of answer and fail; an answer without text arrives as an empty
    /// string.
    /// </summary>
    internal static IEnumerator Send(string address, IReadOnlyList<KeyValuePair<string, string>> form, Action<string> answer, Action<string> fail, double timeout = 0)
    {
        var request = WebRequests.current.Post(address, form, timeout);
        try
        {
            while (!request.isDone) yield return null;
            if (!string.IsNullOrEmpty(request.error)) fail(request.error);
            else answer(request.text ?? "");
        }
        finally
        {
            // Disposal sits in finally so that it also happens when a callback throws.
            request.Dispose();
        }
    }
}

/// <summary>Answer of the version request.</summary>
public sealed class HttpRspInfo
{
    public string? state;
    public string? info;
    public string? data;
    public string? url;
    public string? opurl;
}

/// <summary>Answer of the force-update query.</summary>
public sealed class HttpForceRspInfo
{
    /// <summary>
    /// JsonUtility fills these by field name, so renaming one breaks the parsing. The force-update
    /// query acts on state and on the url inside data.
    /// </summary>
    public string? state;
    public string? info;
    public ForceUpdateData? data;
}

public sealed class ForceUpdateData
{
    public string? version;
    public string? type;
    public string? url;
}
