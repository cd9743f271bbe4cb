using System.Globalization;
using System.Text;

namespace Corvane.Framework;

public static partial class LogMask
{
    private enum NameKind { Plain, Secret, Header }

    // Words that make a name secret wherever they stand in it ("access_token", "user_session", "X-Auth-Token").
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> s_SecretWords = Words(
        "token", "session", "sessionid", "sessid", "phpsessid", "sid", "sign", "signature", "secret", "password", "passwd", "pass", "pwd", "passphrase", "passcode",
        "auth", "authorization", "credential", "cookie", "csrf", "xsrf", "otp", "salt", "openid", "ticket", "jwt", "bearer");

    // Endings of a single word that glues a qualifier to a secret word ("accesstoken", "userpassword", "jsessionid").
    private static readonly string[] s_SecretEndings = { "token", "password", "passwd", "secret", "cookie", "credential", "sessionid", "sessid" };

    // Words that make the "key" after them secret ("api key", "private key"), also glued ("apikey").
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> s_KeyOwners = Words(
        "api", "private", "secret", "access", "app", "client", "sign", "signing", "master", "session", "auth", "encryption", "enc", "hmac", "aes", "rsa",
        "shared", "license", "crypt", "crypto", "pass", "priv");

    private static readonly int s_LongestKeyOwner = s_KeyOwners.Set.Max(owner => owner.Length);

    // Forms of key material after "key" ("key_b64", "keyHex").
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> s_KeyForms = Words("b64", "base64", "hex", "pem", "der", "bytes", "raw", "bin");

    // A name ending in one of these counts or measures something and holds no secret ("sessionCount", "ticket_count").
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> s_CountWords = Words("count", "cnt", "num", "total", "size", "length", "len", "limit", "max", "min");

    // Names whose value is a whole header: the cookie list or the credential with its scheme.
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> s_HeaderWords = Words("cookie", "authorization");

    private static HashSet<string>.AlternateLookup<ReadOnlySpan<char>> Words(params string[] words) =>
        new HashSet<string>(words, StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// A secret name. The name is first folded (compatibility forms to their plain letters, so
    /// fullwidth letters read as ASCII; accents, the dot of "İ", invisible characters (Unicode's
    /// default-ignorable code points and format characters) and lone surrogates dropped, so
    /// "pass\u200Bage" is "passage"), then split into words at every character that is no letter
    /// or digit ("_", "-", "."), at case changes ("sortKey"), before a letter after a digit and
    /// between ASCII letters and those of another script, each word read in invariant lower case;
    /// the whole name, and the name without its separators, are read as one word as well ("OpenId",
    /// "ToKeN", "pass_word"). It is secret when one of its words is a secret word (token, session,
    /// sid, sign, signature, secret, password, pass, pwd, auth, authorization, credential, cookie,
    /// csrf, otp, salt, openid, ticket, … or their plural), when a single word glues a qualifier to
    /// one ("accesstoken", "jsessionid"), when "key" follows a word that owns it ("api key",
    /// "private key", also glued: "apikey") or is followed by a form of key material ("key_b64") —
    /// unless its last word counts or measures (count, num, total, size, length, max, …): such a
    /// name holds a number about the secret. Letters of a secret word inside another word do not
    /// count: "design", "signal", "author", "monkey", "hotkey", "sortKey" and "key" are plain. A name
    /// longer than 128 characters is read by its first and last 64.
    /// </summary>
    public static bool IsSecret(string? name) => name != null && BoundedKind(name) != NameKind.Plain;

    private static NameKind Kind(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty) return NameKind.Plain;
        if (!Ascii.IsValid(name)) name = Folded(name);
        Span<char> lower = name.Length <= 256 ? stackalloc char[name.Length] : new char[name.Length];
        name.ToLowerInvariant(lower);

        var secret = false;
        var words = 0;
        scoped ReadOnlySpan<char> previous = default;
        scoped ReadOnlySpan<char> last = default;
        var at = 0;
        while (NextWord(name, ref at, out var start))
        {
            var word = lower[start..at];
            words++;
            if (!secret)
            {
                secret = IsSecretWord(word) || HasSecretEnding(word)
                         || (IsKey(word) && s_KeyOwners.Contains(previous))
                         || (IsKey(previous) && s_KeyForms.Contains(word));
            }

            previous = word;
            last = word;
        }

        // Case changes inside a secret word ("OpenId", "ToKeN") and separators inside one ("pass_word")
        // split it: the whole name, and the name without its separators, are read as one word too.
        Span<char> joined = lower.Length <= 256 ? stackalloc char[lower.Length] : new char[lower.Length];
        var length = 0;
        foreach (var c in lower)
            if (IsWordChar(c)) joined[length++] = c;
        joined = joined[..length];
        secret = secret || IsSecretWord(lower) || HasSecretEnding(lower) || IsSecretWord(joined) || HasSecretEnding(joined);

        if (!secret || s_CountWords.Contains(last)) return NameKind.Plain;
        return (words <= 2 && s_HeaderWords.Contains(last)) || s_HeaderWords.Contains(joined) ? NameKind.Header : NameKind.Secret;
    }

    // A name longer than the bound is read by its first and last characters.
    private static NameKind BoundedKind(ReadOnlySpan<char> name)
    {
        if (name.Length <= kMaxName) return Kind(name);
        Span<char> ends = stackalloc char[kMaxName + 1];
        name[..(kMaxName / 2)].CopyTo(ends);
        ends[kMaxName / 2] = '_';
        name[^(kMaxName / 2)..].CopyTo(ends[(kMaxName / 2 + 1)..]);
        return Kind(ends);
    }

    private const int kMaxName = 128;

    private static bool IsSecretWord(ReadOnlySpan<char> word) =>
        s_SecretWords.Contains(word) || (word.Length > 2 && word[^1] == 's' && s_SecretWords.Contains(word[..^1]));

    private static bool HasSecretEnding(ReadOnlySpan<char> word)
    {
        if (word.Length > 1 && word[^1] == 's') word = word[..^1];
        foreach (var ending in s_SecretEndings)
            if (word.Length > ending.Length && word.EndsWith(ending, StringComparison.Ordinal)) return true;
        if (word.Length <= 3 || !word.EndsWith("key", StringComparison.Ordinal)) return false;
        var owner = word[..^3];
        for (var cut = Math.Max(0, owner.Length - s_LongestKeyOwner); cut < owner.Length; cut++)
            if (s_KeyOwners.Contains(owner[cut..])) return true;
        return false;
    }

    private static bool IsKey(ReadOnlySpan<char> word) => word is "key" or "keys";

    // The next word from at: a run of letters and digits (with their marks) that a change from lower
    // case to upper case ends ("sortKey"), as does the last capital of a capital run before a
    // lower-case letter ("APIKey" gives "API", "Key"), a letter after a digit ("md5sign") and a
    // change between ASCII letters and those of another script ("登录sign").
    private static bool NextWord(ReadOnlySpan<char> name, ref int at, out int start)
    {
        while (at < name.Length && !IsWordChar(name[at])) at++;
        start = at;
        if (at == name.Length) return false;
        at++;
        while (at < name.Length && IsWordChar(name[at]))
        {
            var c = name[at];
            var p = name[at - 1];
            if (char.IsUpper(c) && char.IsLower(p)) break;
            if (char.IsUpper(c) && char.IsUpper(p) && at + 1 < name.Length && char.IsLower(name[at + 1])) break;
            if (char.IsLetter(c) && (char.IsDigit(p) || (char.IsLetter(p) && char.IsAscii(c) != char.IsAscii(p)))) break;
            at++;
        }

        return true;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark;

    // The name as the decomposition takes it, which refuses lone surrogates and the noncharacter
    // U+FFFE: without its lone surrogates (invisible, as the other invisible characters are), U+FFFE
    // as U+FFFD (no letter either).
    private static string Sound(ReadOnlySpan<char> name)
    {
        StringBuilder? sound = null;
        var copied = 0;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c != '\uFFFE' && !char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                i++;
                continue;
            }

            (sound ??= new StringBuilder(name.Length)).Append(name[copied..i]);
            if (c == '\uFFFE') sound.Append('\uFFFD');
            copied = i + 1;
        }

        return sound != null ? sound.Append(name[copied..]).ToString() : name.ToString();
    }

    // Compatibility decomposition without the marks and the invisible characters, and the dotless i as i.
    private static string Folded(ReadOnlySpan<char> name)
    {
        var decomposed = Sound(name).Normalize(NormalizationForm.FormKD);
        var folded = new StringBuilder(decomposed.Length);
        for (var i = 0; i < decomposed.Length; i++)
        {
            var c = decomposed[i];
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark || IsInvisible(decomposed, i)) continue;
            folded.Append(c == 'ı' ? 'i' : c);
        }

        return folded.ToString();
    }
}
