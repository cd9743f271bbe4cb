using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Corvane.Resources;

/// <summary>Hashed file names and the salted request digest. The salts are settings.</summary>
public static class Md5
{
    private static bool needMD5 = true;
    private static string? mixFileNameKeyInUse;

    static Md5()
    {
        ClientStatics.Register(() =>
        {
            needMD5 = true;
            mixFileNameKeyInUse = null;
        });
    }

    public static bool NeedMD5
    {
        get => needMD5;
        set => needMD5 = value;
    }

    /// <summary>The file-name salt (7 characters).</summary>
    public static string mixKey => HotResSettings.Get(HotResSettings.kMixKey);

    /// <summary>The salt in use: <see cref="mixKey"/>, followed by the version key when one is given.</summary>
    public static string mixFileNameKey => mixFileNameKeyInUse ?? mixKey;

    /// <summary>The request-signing salt (21 characters).</summary>
    public static string httpResKey => HotResSettings.Get(HotResSettings.kHttpResKey);

    public static string ChangeFileNameToMd5(string name, string? versionKey, bool withExtName)
    {
        name ??= "";
        var normal = name.Replace('\\', '/');
        var slash = normal.LastIndexOf('/');
        var folder = slash >= 0 ? normal[..slash] : "";
        var file = slash >= 0 ? normal[(slash + 1)..] : normal;
        var dot = file.LastIndexOf('.');
        var baseName = dot >= 0 ? file[..dot] : file;
        var ext = dot >= 0 ? file[dot..] : "";

        if (!NeedMD5) return withExtName ? name : folder + "/" + baseName;

        mixFileNameKeyInUse = string.IsNullOrEmpty(versionKey) || versionKey == "00" ? mixKey : mixKey + versionKey;
        var inLua = folder.Contains("lua", StringComparison.Ordinal);
        var hashed = AES.NeedAES && !inLua ? folder + "/" + baseName : baseName;
        var digest = Hex(hashed + mixFileNameKeyInUse);
        var result = !AES.NeedAES || inLua ? folder + "/" + digest : digest;
        return withExtName ? result + ext : result;
    }

    /// <summary>The salted digest of a request text: 32 lower-case hexadecimal digits.</summary>
    public static string GetResInfoMd5(string text) => Hex((text ?? "") + httpResKey);

    /// <summary>MD5 of a file's bytes as 32 lower-case hexadecimal digits.</summary>
    public static string FileMd5(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    internal static string Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}

public enum EncodeCodeType
{
    LuaExcel = 0,
    AllRes = 1,
    None = 2,
}

/// <summary>Decryption of resource files (AES-128-CBC, PKCS#7). Key texts and the vector are settings.</summary>
public static class AES
{
    public static readonly byte[] emptyBytes = Array.Empty<byte>();

    static AES()
    {
        ClientStatics.Register(() =>
        {
            NeedAES = true;
            PackageVersionKey = "";
            NewVersionKey = "";
            EncodeCode = EncodeCodeType.None;
            s_Password = null;
        });
    }

    public static bool NeedAES { get; set; } = true;
    public static string PackageVersionKey { get; set; } = "";
    public static string NewVersionKey { get; set; } = "";
    public static EncodeCodeType EncodeCode { get; set; } = EncodeCodeType.None;

    private static string? s_Password;

    /// <summary>The default key text (16 characters).</summary>
    public static string passwordkey => HotResSettings.Get(HotResSettings.kPasswordKey);

    /// <summary>The key prefix (14 characters).</summary>
    public static string passwordkey_key => HotResSettings.Get(HotResSettings.kPasswordKeyPrefix);

    /// <summary>The initialisation vector: a setting of 16 bytes in base 64; none while it does not read as base 64.</summary>
    private static byte[]? _key1
    {
        get
        {
            try
            {
                return Convert.FromBase64String(HotResSettings.Get(HotResSettings.kIv));
            }
            catch (FormatException)
            {
                return null;
            }
        }
    }

    /// <summary>The key text of the last decryption; never logged.</summary>
    public static string password => s_Password ?? passwordkey;

    /// <summary>The plain bytes; a key or data the cipher refuses throws <see cref="CryptographicException"/>.</summary>
    public static byte[] AESDecrypt(string relatePath, byte[] encryptedData, string? versionKey)
    {
        _ = relatePath;
        if (!NeedAES) return encryptedData;
        if (encryptedData == null || encryptedData.Length == 0) return emptyBytes;

        var keyText = string.IsNullOrEmpty(versionKey) || versionKey == "00" ? passwordkey : passwordkey_key + versionKey;
        s_Password = keyText;
        var key = Encoding.UTF8.GetBytes(keyText);
        var iv = _key1 ?? throw new CryptographicException("the initialisation vector setting is not valid");
        if (key.Length != 16 || iv.Length != 16) throw new CryptographicException("the key text or the initialisation vector has the wrong length");
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(encryptedData, iv, PaddingMode.PKCS7);
    }
}
