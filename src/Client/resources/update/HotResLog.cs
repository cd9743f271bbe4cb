namespace Corvane.Resources;

/// <summary>
/// Log forms of addresses: without the query and the fragment, which may carry request fields,
/// without the user part ("user:password@"), and with path segments that a secret name announces
/// masked.
/// </summary>
public static class HotResLog
{
    public static string Address(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        var end = address.IndexOfAny(s_QueryOrFragment);
        var shown = end >= 0 ? address[..end] : address;
        var scheme = shown.IndexOf("://", StringComparison.Ordinal);
        var hostStart = scheme >= 0 ? scheme + 3 : 0;
        var pathStart = shown.IndexOf('/', hostStart);
        var host = pathStart >= 0 ? shown[hostStart..pathStart] : shown[hostStart..];
        var user = host.LastIndexOf('@');
        if (user >= 0) shown = shown[..hostStart] + host[(user + 1)..] + (pathStart >= 0 ? shown[pathStart..] : "");
        return WebApiSign.MaskText(shown);
    }

    private static readonly char[] s_QueryOrFragment = { '?', '#' };
}
