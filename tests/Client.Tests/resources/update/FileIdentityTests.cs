/*
 * Covers how update files are named, decrypted and, for the code patch, authenticated. Names and
 * decryption depend on the static flags Md5.NeedMD5 and AES.NeedAES and on keys kept in the
 * settings store, so each test sets these before it calls the code. The patch test signs its own
 * library, passes a forged copy and then the good one, and finally alters the installed file to
 * show that loading repeats the check.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Corvane.Tests.Resources.Update;

public sealed class FileIdentityTests : UpdateTest
{
    [Theory]
    [InlineData(false, false, "ui/a.txt", true, "ui/a.txt")]
    [InlineData(false, false, "ui/a.txt", false, "ui/a")]
    [InlineData(true, false, "a.txt", true, "/{a}.txt")]
    [InlineData(true, false, "ui/a.txt", false, "ui/{a}")]
    [InlineData(true, true, "ui/a.txt", true, "{ui/a}.txt")]
    [InlineData(true, true, "lua/x/a.txt", true, "lua/x/{a}.txt")]
    public void HashedNamesFollowTheFlags(bool needMd5, bool needAes, string name, bool withExt, string expected)
    {
        Md5.NeedMD5 = needMd5;
        AES.NeedAES = needAes;
        // Each part in braces stands for the MD5 of its text plus kMix: "ui/{a}" becomes "ui/" and
        // the hash of "a" with kMix. With AES on, the folder is hashed together with the name, but
        // in the "lua/" row it stays readable.
        var hashed = System.Text.RegularExpressions.Regex.Replace(expected, "\\{(.*?)\\}", m => Md5Hex(m.Groups[1].Value + kMix));
        Assert.Equal(hashed, Md5.ChangeFileNameToMd5(name, "00", withExt));
        // An empty version key must give the same name as "00".
        Assert.Equal(Md5.ChangeFileNameToMd5(name, "", withExt), Md5.ChangeFileNameToMd5(name, "00", withExt));
    }

    [Fact]
    public void DecryptionUsesTheConfiguredKeysAndVector()
    {
        var iv = RandomNumberGenerator.GetBytes(16);
        SettingsStore.SetString(HotResSettings.kIv, Convert.ToBase64String(iv));
        SettingsStore.SetString(HotResSettings.kPasswordKey, "defaultkey16char");
        SettingsStore.SetString(HotResSettings.kPasswordKeyPrefix, "prefix14chars_");
        AES.NeedAES = true;
        using var aes = Aes.Create();
        // The configured prefix has 14 characters, and the two-digit version key completes the 16
        // bytes of an AES-128 key.
        aes.Key = Encoding.UTF8.GetBytes("prefix14chars_07");
        var secret = aes.EncryptCbc(Encoding.UTF8.GetBytes("table bytes"), iv, PaddingMode.PKCS7);

        Assert.Equal("table bytes", Encoding.UTF8.GetString(AES.AESDecrypt("x", secret, "07")));
        Assert.ThrowsAny<CryptographicException>(() => AES.AESDecrypt("x", secret, "00"));
        // Empty input gives the shared empty array even with AES on; there is no block to decrypt.
        Assert.Same(AES.emptyBytes, AES.AESDecrypt("x", Array.Empty<byte>(), "07"));
        AES.NeedAES = false;
        // With AES off the caller gets its own array back, not a copy.
        Assert.Same(secret, AES.AESDecrypt("x", secret, "07"));
        Assert.DoesNotContain(log.entries, e => e.message.Contains("prefix14chars_") || e.message.Contains("defaultkey16char"));
    }

    [Fact]
    public void TheCodePatchIsCheckedWhenWrittenAndAgainWhenLoaded()
    {
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        SettingsStore.SetString(HotResSettings.kCodePatchPublicKey, Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo()));
        var library = Encoding.UTF8.GetBytes("new game code");
        // A patch is the library bytes followed directly by their signature, made with the private
        // half of the key configured above.
        var signed = library.Concat(signer.SignData(library, HashAlgorithmName.SHA256)).ToArray();
        var patch = CodePatchLoadHelp.instance;
        var reports = 0;

        patch.CheckDllUpdate(CodePatchLoadHelp.codePatchEncodeRelatePath, true);
        patch.CheckDllUpdate(CodePatchLoadHelp.codePatchEncodeRelatePath, false);
        patch.CheckDllDirty(() => reports++);
        Assert.Equal(DllOperaType.Update, patch.operaType);

        // Work on a clone, since the untouched signed bytes are needed for the second attempt.
        var forged = (byte[])signed.Clone();
        forged[0] ^= 1;
        patch.LoadCodePatchFinish("patch", forged);
        Assert.False(File.Exists(PathManager.AssemblyFilePath));
        Assert.False(patch.CheckDllRes());

        patch.LoadCodePatchFinish("patch", signed);
        Assert.True(patch.CheckDllRes());
        Assert.Equal(2, reports);
        // The patch is stored outside the base info folder, and a separate record file holds its
        // path.
        Assert.DoesNotContain(PathManager.BaseInfoPath, PathManager.AssemblyFilePath);
        Assert.Equal(PathManager.AssemblyFilePath, File.ReadAllText(CodePatchLoadHelp.PathRecordFile));
        // The signature is cut off: only the library bytes come back.
        Assert.Equal(library, CodePatchLoadHelp.ReadVerifiedLibrary());
        Assert.Contains(host.calls, c => c.method == "RestartApplication");

        // Altered on disk after it was written: refused at load.
        var onDisk = File.ReadAllBytes(PathManager.AssemblyFilePath);
        onDisk[1] ^= 1;
        File.WriteAllBytes(PathManager.AssemblyFilePath, onDisk);
        Assert.Null(CodePatchLoadHelp.ReadVerifiedLibrary());
        Assert.Contains(log.errors, e => e.Contains("not authentic"));
    }
}
