/*
 * Keeps the shared state that tells which resource files are held where and which optional ones
 * are still to be fetched. InitAllPairs creates the manifest pairs and ReadPairFileData fills
 * them; until then lookups find no pair and most operations do nothing. For optional files,
 * SaveOptionalList comes first, AnalyseOptionalList then works out the difference, and
 * OnLoadOptionalRes hands the missing files to OpResLoadManager. Files that have arrived are
 * recorded through AddPersistentPathToLocalInfo, which also moves the progress figures. List
 * changes stay in memory until one of the write methods runs.
 */
using System.Globalization;
using System.Text;

namespace Corvane.Resources;

/// <summary>
/// Answer of GetNeedDownPathType: the place that already holds a file with the wanted MD5.
/// </summary>
public enum ENeedDownResPathType
{
    /// <summary>
    /// Held nowhere with that MD5; OnLoadOptionalRes queues only such entries.
    /// </summary>
    None = 0,
    InPackageHot = 1,
    InPackageOp = 2,
    InPersistentHot = 3,
    InPersistentOp = 4,
    InTempPersistentHot = 5,
}

/// <summary>The static state of the update module: source order, manifest pairs, optional-file bookkeeping.</summary>
public static class LoadResPolicy
{
    public static readonly int[] policyZero = { 2, 1, 3 };
    public static readonly int[] policyFour = { 1 };
    public static readonly int[] policyFive = { 2, 1 };

    /// <summary>
    /// Null until SetPolicy has accepted an id. It refers to one of the shared arrays above, so
    /// changing an element would change that policy for every user.
    /// </summary>
    public static int[]? loadPolicy;
    /// <summary>
    /// Indexed by the numeric value of EPairType; null before InitAllPairs and after ResetData or
    /// Destory.
    /// </summary>
    public static FileInfoDicPair?[]? pairsArray;
    public static string? hotinfofromsevContent;
    /// <summary>
    /// Held while a finished file is recorded and while text is appended to the persistent
    /// manifest, so the two do not overlap.
    /// </summary>
    public static readonly object downObj = new();
    public static Queue<FileInfoData>? failList;
    public static FileInfoDic? allOpResList;
    /// <summary>
    /// The optional entries queued by the latest OnLoadOptionalRes, kept outside pairsArray.
    /// </summary>
    public static FileInfoDicPair? severList;
    public static FileInfoDic? resOptionalList;
    /// <summary>
    /// A sum of file sizes, like opResDownCount and opResMaxDownCount, whereas inPackageOpCount is
    /// a number of entries. It counts towards both the progress and the total.
    /// </summary>
    public static float opResAlreadyDownCount;
    public static int inPackageOpCount;
    public static float opResDownCount;
    public static float opResMaxDownCount;

    static LoadResPolicy()
    {
        ClientStatics.Register(() =>
        {
            loadPolicy = null;
            pairsArray = null;
            hotinfofromsevContent = null;
            failList = null;
            allOpResList = null;
            severList = null;
            resOptionalList = null;
            opResAlreadyDownCount = 0;
            inPackageOpCount = 0;
            opResDownCount = 0;
            opResMaxDownCount = 0;
        });
    }

    public static void SetPolicy(int id)
    {
        // Ids other than 0, 4 and 5 leave the current policy in place.
        switch (id)
        {
            case 0: loadPolicy = policyZero; break;
            case 4: loadPolicy = policyFour; break;
            case 5: loadPolicy = policyFive; break;
        }
    }

    public static int[]? GetCurrentPolicyOrders() => loadPolicy;

    /// <summary>
    /// Consults the manifest lists, not the disk. Without pairs a package file is assumed to exist
    /// but a persistent one is not; other sources always give true.
    /// </summary>
    public static bool IsResExist(FileSource source, string path)
    {
        switch (source)
        {
            case FileSource.DataPath:
                var package = FindPairByType(EPairType.InPackage);
                return pairsArray == null || package == null || package.ContainPathInAll(path);
            case FileSource.PersistentPath:
                return FindPairByType(EPairType.Persistent)?.ContainPathInAll(path) ?? false;
            default:
                return true;
        }
    }

    public static bool IsResOpOnServer(string name) => severList?.ContainPathInAll(name) ?? false;

    /// <summary>
    /// Each pair must sit at the index equal to its EPairType value, because FindPairByType casts
    /// the type to an index.
    /// </summary>
    public static void InitAllPairs() =>
        pairsArray = new FileInfoDicPair?[] { new(EPairType.Persistent), new(EPairType.InPackage), new(EPairType.TempPersistent) };

    /// <summary>
    /// Types numbered 3 or higher have no slot and give null, which callers handle with "?.".
    /// </summary>
    public static FileInfoDicPair? FindPairByType(EPairType type) =>
        pairsArray == null || (int)type >= 3 ? null : pairsArray[(int)type];

    public static void ReadPairFileData(EPairType type, string? text) => FindPairByType(type)?.ReadFile(text);

    public static void WritePersistenToLocal() => FindPairByType(EPairType.Persistent)?.WriteFile();

    public static void WriteTempPersistenToLocal() => FindPairByType(EPairType.TempPersistent)?.WriteFile();

    public static void AppendPersistenToLocal(string? text)
    {
        lock (downObj) FindPairByType(EPairType.Persistent)?.AppendFile(text);
    }

    public static void WriteTestPersistenToLocal()
    {
        var text = new StringBuilder();
        text.Append("--------[Persistent]--------\n").Append(FindPairByType(EPairType.Persistent)?.GetFileData()).Append('\n');
        text.Append("--------[InPackage]--------\n").Append(FindPairByType(EPairType.InPackage)?.GetFileData()).Append('\n');
        text.Append("--------[Server]--------\n").Append(hotinfofromsevContent);
        Directory.CreateDirectory(PathManager.TestInfoPath);
        File.WriteAllText(PathManager.TestHotInfo(), text.ToString(), new UTF8Encoding(false));
    }

    /// <summary>
    /// Records a finished optional file. The entry comes from severList, so a path that
    /// OnLoadOptionalRes did not queue is ignored.
    /// </summary>
    public static void AddPersistentPathToLocalInfo(string? path, bool bOpCount)
    {
        lock (downObj)
        {
            if (string.IsNullOrEmpty(path)) return;
            var entry = severList?.FindFileInfoData(path);
            if (entry == null) return;
            // Capped so that progress cannot pass the total: 900 plus a file of 300 with a maximum
            // of 1000 gives 1000.
            if (bOpCount) opResDownCount = Math.Min(opResDownCount + entry.FileSize, opResMaxDownCount);
            FindPairByType(EPairType.Persistent)?.AddOp(entry);
        }
    }

    public static void AddTempPersistentPathToLocalInfo(FileInfoData entry) => FindPairByType(EPairType.TempPersistent)?.AddHot(entry);

    public static void ApplyTempToPersistent(string? text)
    {
        var persistent = FindPairByType(EPairType.Persistent);
        // Only the hot entries are taken over. The version in the text is ignored and has to be
        // set through UpdatePersistenVersion.
        if (persistent == null || !HotResManifest.Read(text, out var hot, out _, out _)) return;
        // The downloaded file already replaced the old one at the same path: keep it.
        foreach (var entry in hot) persistent.Add(0, entry, false);
    }

    /// <summary>
    /// Passes the temporary pair through its manifest text, so the entries undergo the same path
    /// check as a file that was read. Without a pair the empty text is rejected and nothing
    /// changes.
    /// </summary>
    public static void SaveTempToPersistent() => ApplyTempToPersistent(FindPairByType(EPairType.TempPersistent)?.GetFileData() ?? "");

    /// <summary>
    /// Removes both the list entry and the file, unlike RemovePersistentOpResInfo, which leaves the
    /// file on disk.
    /// </summary>
    public static void RemovePersistentHotResInfo(FileInfoData entry)
    {
        var persistent = FindPairByType(EPairType.Persistent);
        if (persistent == null) return;
        persistent.RemoveHot(entry);
        persistent.DeleteFile(entry);
    }

    public static void RemovePersistentOpResInfo(FileInfoData entry) => FindPairByType(EPairType.Persistent)?.RemoveOp(entry);

    public static void UpdatePersistenVersion(string? version) => FindPairByType(EPairType.Persistent)?.UpdateVersion(version);

    public static void UpdateTempPersistenVersion(string? version) => FindPairByType(EPairType.TempPersistent)?.UpdateVersion(version);

    public static Queue<FileInfoData> CheckPersistentRes()
    {
        // The same queue is reused and returned, so the next call empties a result the caller
        // still holds.
        if (failList == null) failList = new Queue<FileInfoData>();
        else failList.Clear();
        FindPairByType(EPairType.Persistent)?.CheckHotResIsExist(failList);
        return failList;
    }

    public static void SaveOptionalList(FileInfoDic? list) => resOptionalList = list;

    public static void AnalyseOptionalList()
    {
        // With no optional list, the earlier allOpResList and size figures stay; only the package
        // count below is refreshed.
        if (resOptionalList is { Count: > 0 })
        {
            var held = FindPairByType(EPairType.Persistent)?.GetOpInfoDic();
            DealOptionalList(held, resOptionalList);
            opResDownCount = 0;
        }

        inPackageOpCount = FindPairByType(EPairType.InPackage)?.GetOpCount() ?? 0;
    }

    public static void DealOptionalList(FileInfoDic? srcList, FileInfoDic? desList)
    {
        var already = opResAlreadyDownCount;
        FileInfoCompare.CompareFileInfo(srcList, desList, out var toAdd, out var toDelete, ref already);
        opResAlreadyDownCount = already;
        allOpResList = toAdd;
        if (toDelete == null) return;
        // Loops over a copy, so removing entries from the persistent list cannot disturb the
        // enumeration.
        foreach (var entry in toDelete.Entries.ToArray()) RemovePersistentOpResInfo(entry);
    }

    public static void OnLoadOptionalRes()
    {
        // Starts a new pair on each call, so files queued by an earlier call can no longer be
        // recorded unless they are queued again.
        severList = new FileInfoDicPair(EPairType.FromServer);
        if (allOpResList is { Count: > 0 })
        {
            // Rewrites the manifest before downloads are queued. It ends with the optional
            // section, so lines appended later are read as optional entries.
            WritePersistenToLocal();
            var manager = OpResLoadManager.Instance;
            manager.Init();
            foreach (var entry in allOpResList.Entries)
            {
                if (GetNeedDownPathType(entry) != ENeedDownResPathType.None) continue;
                // Adds to the present total, which this method does not reset; with Config.bOpDown
                // set, the total stays unchanged.
                if (!Config.bOpDown) opResMaxDownCount += entry.FileSize;
                severList.AddOp(entry);
                manager.AddResDownData(entry);
            }
        }

        if (opResMaxDownCount > 0) OpResLoadManager.Instance.SetOpResDownState(true);
    }

    /// <summary>
    /// Where the file is already held with its MD5: each pair in turn is asked through its
    /// <see cref="FileInfoDicPair.GotRes"/>, so the list of a pair that first holds the path decides,
    /// and a different MD5 there moves the search on to the next pair.
    /// </summary>
    public static ENeedDownResPathType GetNeedDownPathType(FileInfoData fid)
    {
        // An entry listed in the package with another MD5 matches no case here, so the persistent
        // pair is asked next and may still answer InPersistentOp.
        switch (FindPairByType(EPairType.InPackage)?.GotRes(fid))
        {
            case EResPathType.sameHot: return ENeedDownResPathType.InPackageHot;
            case EResPathType.sameOp: return ENeedDownResPathType.InPackageOp;
        }

        switch (FindPairByType(EPairType.Persistent)?.GotRes(fid))
        {
            case EResPathType.sameHot: return ENeedDownResPathType.InPersistentHot;
            case EResPathType.sameOp: return ENeedDownResPathType.InPersistentOp;
        }

        // Only the hot list of the temporary pair counts, the one AddTempPersistentPathToLocalInfo
        // fills. A missing pair also gives None.
        return FindPairByType(EPairType.TempPersistent)?.GotRes(fid) == EResPathType.sameHot
            ? ENeedDownResPathType.InTempPersistentHot
            : ENeedDownResPathType.None;
    }

    /// <summary>
    /// Sizes are divided by 1000 and shown with two decimals. With 500 already held, 1500 fetched
    /// and a maximum of 4500, the text is "2.00M/5.00M".
    /// </summary>
    public static string GetOptionalProgress() =>
        string.Format(CultureInfo.InvariantCulture, "{0}M/{1}M",
            ((opResDownCount + opResAlreadyDownCount) / 1000).ToString("f2", CultureInfo.InvariantCulture),
            ((opResAlreadyDownCount + opResMaxDownCount) / 1000).ToString("f2", CultureInfo.InvariantCulture));

    public static float GetOpResDownCount()
    {
        // Optional entries in the package turn both this and GetOpResMaxCount to 0.
        if (inPackageOpCount > 0) return 0;
        // The getter also corrects the stored figure, so later progress texts use the capped
        // value.
        if (opResDownCount > opResMaxDownCount) opResDownCount = opResMaxDownCount;
        return opResDownCount + opResAlreadyDownCount;
    }

    public static float GetOpResMaxCount() => inPackageOpCount > 0 ? 0 : opResMaxDownCount + opResAlreadyDownCount;

    public static void OpResDownFinish() => opResDownCount = opResMaxDownCount;

    public static void ResetData()
    {
        if (pairsArray != null)
        {
            // Saves the pairs that have a manifest file before dropping them, unlike Destory,
            // which discards unsaved list changes.
            foreach (var pair in pairsArray) pair?.WriteFile();
        }

        pairsArray = null;
    }

    public static void Destory()
    {
        OpResLoadManager.DestroyInstance();
        pairsArray = null;
    }

    public static void OnOverInstall()
    {
        OpResLoadManager.DestroyInstance();
        // Does nothing without pairs. The next two calls then empty the folders directly; with
        // pairs they only repeat the wipe.
        OnPairsReset();
        OnDestroPersistInfo();
        OnDestroyTempPersistInfo();
        Config.version = "";
        Config.targetVersion = "";
        Config.versionSecondLine = "";
    }

    /// <summary>Wipes every pair: its folder goes and its lists are emptied.</summary>
    private static void OnPairsReset()
    {
        if (pairsArray == null) return;
        foreach (var pair in pairsArray)
        {
            // The InPackage pair ignores both calls and keeps its lists, since it has no writable
            // folder to empty.
            pair?.OnOverInstall();
            pair?.Reset();
        }
    }

    public static void OnDestroPersistInfo()
    {
        var pair = FindPairByType(EPairType.Persistent);
        // Goes through the pair when there is one, so that its lists are emptied together with the
        // folder.
        if (pair != null) pair.OnOverInstall();
        else ResFileManager.DeleteFiles(PathManager.BaseInfoPath);
    }

    public static void OnDestroyTempPersistInfo()
    {
        var pair = FindPairByType(EPairType.TempPersistent);
        if (pair != null) pair.OnOverInstall();
        else ResFileManager.DeleteFiles(PathManager.TempInfoPath);
    }
}
