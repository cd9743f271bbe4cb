/*
 * Chooses and carries out what an update does to the game-code library on disk. A run starts with
 * Init, which clears the pending operation; CheckDllUpdate or SetDllOperaType then choose it,
 * CheckDllDirty starts it and CheckDllRes reports the outcome. For an update the outcome comes
 * through LoadCodePatchFinish, which receives the bytes, checks and writes them, and requests a
 * restart. IsAuthentic stands before both that write and the read in ReadVerifiedLibrary, which
 * needs no instance. The host finds the library through a small text record that Init and each
 * successful write renew.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Corvane.Resources;

public enum DllOperaType
{
    None = 0,
    Update = 1,
    Delete = 2,
}

/// <summary>
/// Replaces or removes the game-code library delivered by an update. The library file is the
/// library bytes followed by a 64-byte ECDSA P-256 signature (SHA-256) over them; it is checked
/// against the configured public key when written and again whenever it is read for loading.
/// </summary>
public sealed class CodePatchLoadHelp
{
    public const int kSignatureLength = 64;
    public const string kLibraryBaseName = "Corvane.Game";
    public const string kPathRecordName = "codepatch_path.txt";

    private static CodePatchLoadHelp? s_Instance;

    static CodePatchLoadHelp()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static CodePatchLoadHelp instance => s_Instance ??= new CodePatchLoadHelp();

    public DllOperaType operaType;
    public Action? onCheckDirtyFinish;
    public bool operaSuccess;

    /// <summary>The library's relative path in the update's file lists (hashed with the file-name salt).</summary>
    public static string codePatchEncodeRelatePath => "lua/" + Md5.Hex(kLibraryBaseName + Md5.mixKey) + ".txt";

    public static string codePatchRelatePath => "lua/" + kLibraryBaseName + ".txt";

    /// <summary>The path record for the host, in the application's private folder.</summary>
    public static string PathRecordFile => Application.persistentDataPath + "/files/" + kPathRecordName;

    /// <summary>
    /// Must run before the file lists are walked, because it drops an operation already chosen by
    /// CheckDllUpdate.
    /// </summary>
    public void Init()
    {
        operaType = DllOperaType.None;
        SavePathFile();
    }

    public void SetDllOperaType(DllOperaType oper) => operaType = oper;

    /// <summary>
    /// Paths other than the library's salted one are ignored. An update outranks a delete in either
    /// order: delete then update gives Update, and update then delete stays Update.
    /// </summary>
    public void CheckDllUpdate(string relatePath, bool isUpdate)
    {
        if (relatePath != codePatchEncodeRelatePath) return;
        if (isUpdate) operaType = DllOperaType.Update;
        else if (operaType != DllOperaType.Update) operaType = DllOperaType.Delete;
    }

    public void CheckDllDirty(Action? onGetResult)
    {
        // Reset first, so a result left from an earlier run cannot be read while an update is
        // still pending.
        operaSuccess = false;
        onCheckDirtyFinish = onGetResult;
        switch (operaType)
        {
            case DllOperaType.Delete:
                DelCodePatch();
                // Set before the callback runs, so that CheckDllRes already answers true inside
                // it.
                operaSuccess = true;
                onGetResult?.Invoke();
                break;
            case DllOperaType.Update:
                // The callback is not run on this branch; it stays in onCheckDirtyFinish until
                // LoadCodePatchFinish invokes it.
                CopyCodePatch();
                break;
            default:
                operaSuccess = true;
                onGetResult?.Invoke();
                break;
        }
    }

    public bool CheckDllRes() => operaSuccess;

    public void LoadCodePatchFinish(string resName, object? obj)
    {
        _ = resName;
        // Anything but a byte array becomes null here and takes the failure branch, where
        // operaSuccess is left as it was.
        var bytes = obj as byte[];
        if (bytes is { Length: > 0 } && IsAuthentic(bytes))
        {
            var file = PathManager.AssemblyFilePath;
            CDebug.Log("[CodePatch] 更新库已写入:" + file);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Written with the signature still attached, since ReadVerifiedLibrary needs it to
            // check the file again.
            File.WriteAllBytes(file, bytes);
            SavePathFile();
            operaSuccess = true;
            RestartApplication();
        }
        else
        {
            CDebug.LogError("[CodePatch] 更新库读取失败 " + (bytes == null ? "True" : "False"));
        }

        onCheckDirtyFinish?.Invoke();
    }

    /// <summary>The library bytes of the written patch, checked again; none (logged) when missing or not authentic.</summary>
    public static byte[]? ReadVerifiedLibrary()
    {
        var bytes = ReadAllBytes(PathManager.AssemblyFilePath);
        if (bytes == null) return null;
        if (!IsAuthentic(bytes))
        {
            CDebug.LogError("[CodePatch] the written library is not authentic; it is not loaded");
            return null;
        }

        // Cuts the signature off, so a file of 1064 bytes yields a library of 1000.
        return bytes[..^kSignatureLength];
    }

    public static bool IsAuthentic(byte[] signed)
    {
        // A file of exactly 64 bytes would be a signature over nothing, so at least one library
        // byte is required.
        if (signed.Length <= kSignatureLength) return false;
        var key = HotResSettings.Get(HotResSettings.kCodePatchPublicKey);
        if (key.Length == 0)
        {
            CDebug.LogError("[CodePatch] no public key is configured; the library cannot be checked");
            return false;
        }

        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key), out _);
            var body = signed.AsSpan(0, signed.Length - kSignatureLength);
            // The last 64 bytes are the two 32-byte numbers of a P-256 signature side by side, the
            // format VerifyData expects by default; a DER-encoded signature would not pass.
            var signature = signed.AsSpan(signed.Length - kSignatureLength);
            return ecdsa.VerifyData(body, signature, HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            // Reached when the configured key is not Base64 or does not parse as a public key; a
            // signature that merely does not match returns false above without a log.
            CDebug.LogError("[CodePatch] the public key is not usable: " + e.GetType().Name);
            return false;
        }
    }

    /// <summary>
    /// Returns false without requesting a restart when there is no library file to delete.
    /// </summary>
    public bool DelCodePatch()
    {
        CDebug.Log("[CodePatch] 删除更新库");
        if (!DeleteFile(PathManager.AssemblyFilePath)) return false;
        RestartApplication();
        return true;
    }

    public void CopyCodePatch() => CDebug.Log("[CodePatch] 等待更新库");

    public void SavePathFile() => WriteCodePatchPath(PathManager.AssemblyFilePath);

    public void WriteCodePatchPath(string loadPath)
    {
        var record = PathRecordFile;
        CDebug.Log("[CodePatch] 路径文件:" + record + ",loadPath:" + loadPath);
        DeleteFile(record);
        Directory.CreateDirectory(Path.GetDirectoryName(record)!);
        // The encoding omits the byte order mark, so the record holds the bytes of the path and
        // nothing else.
        File.WriteAllText(record, loadPath, new UTF8Encoding(false));
    }

    public void RestartApplication() => NativeInterfaceHelp.CallNative("RestartApplication", "");

    public static byte[]? ReadAllBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>
    /// Two nulls are equal, but null and an empty array are not.
    /// </summary>
    public static bool IsBytesEquals(byte[]? b1, byte[]? b2)
    {
        if (b1 == null && b2 == null) return true;
        if (b1 == null || b2 == null) return false;
        return b1.AsSpan().SequenceEqual(b2);
    }

    public static bool DeleteFile(string path)
    {
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }
}
