using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.Framework;

/// <summary>
/// Plays the sounds of the Audio table by row id on a pool of audio sources under one root object.
/// The same-id and same-type rules of the row decide what happens to the sounds already playing;
/// volumes are global and per type. A play answers with its slot, whose uid is
/// slot × 1000000 + the slot's use count.
/// </summary>
public sealed class AudioMgr : HookedSingleton<AudioMgr>
{
    public const int kAudioObjReuseMagnitude = 1000000;
    public const string kName = "AudioMgr";
    public const string kRootName = "[AudioRoot]";
    public const string kTableName = "Audio";

    private float m_GlobalVolume = 1f;
    private GameObject? m_RootGo;
    private readonly List<AudioObj> m_AudioObjs = new();
    private readonly float[] m_Volumes = { 1f, 1f, 1f, 1f };

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onAwake = SetUp;
        hook.onUpdate = Update;
        hook.onDestroy = OnDestroy;
    }

    /// <summary>Number of slots made so far.</summary>
    public int count => m_AudioObjs.Count;

    /// <summary>The root object that carries the listener and every slot's source.</summary>
    public GameObject? rootGo => m_RootGo;

    private void SetUp()
    {
        // There is one scene for the life of the program, so the root stays.
        if (m_RootGo == null || m_RootGo.destroyed)
        {
            m_RootGo = new GameObject(kRootName);
            m_RootGo.AddComponent<AudioListener>();
        }

        for (var i = 0; i < m_Volumes.Length; i++) m_Volumes[i] = 1f;
    }

    /// <summary>Plays row <paramref name="id"/>; none when the row is missing or a rule refuses it.</summary>
    public AudioObj? Play(uint id)
    {
        var row = ExcelDataManager.instance.GetExcelData<Audio>(kTableName, id, true);
        if (row == null) return null;
        if (row.Type >= (uint)AudioCustomType.Count)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Audio] 音效类型不支持:{0} (id:{1})", row.Type, id));
            return null;
        }

        // Both rules always run: the type rule still stops sounds when the id rule has refused.
        var allowed = CheckSameId(row);
        allowed &= CheckSameType(row);
        if (!allowed) return null;

        var obj = GetFreeAudioObj();
        return obj.StartUse(row) ? obj : null;
    }

    private bool CheckSameId(Audio row)
    {
        switch ((AudioCustomOption)row.SameId)
        {
            case AudioCustomOption.Ignore:
                foreach (var obj in m_AudioObjs)
                {
                    if (obj.inUse && obj.id == row.Id) return false;
                }

                return true;
            case AudioCustomOption.Coexist:
                return true;
            case AudioCustomOption.Replace:
                foreach (var obj in m_AudioObjs)
                {
                    if (obj.inUse && obj.id == row.Id) obj.Stop();
                }

                return true;
            default:
                CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Audio] 相同id音效不支持该处理方式:{0}", OptionText(row.SameId)));
                return false;
        }
    }

    private bool CheckSameType(Audio row)
    {
        var type = (AudioCustomType)row.Type;
        switch ((AudioCustomOption)row.SameType)
        {
            case AudioCustomOption.Ignore:
                foreach (var obj in m_AudioObjs)
                {
                    if (obj.inUse && obj.cusType == type) return false;
                }

                return true;
            case AudioCustomOption.Coexist:
                return true;
            case AudioCustomOption.Replace:
                foreach (var obj in m_AudioObjs)
                {
                    if (obj.inUse && obj.cusType == type && obj.id != row.Id) obj.Stop();
                }

                return true;
            case AudioCustomOption.Priority:
                // Walks every slot: one call can stop lower sounds and still be refused by a higher one.
                var allowed = true;
                foreach (var obj in m_AudioObjs)
                {
                    if (!obj.inUse || obj.cusType != type || obj.id == row.Id) continue;
                    if (obj.priority > row.Priority) allowed = false;
                    else if (obj.priority < row.Priority) obj.Stop();
                }

                return allowed;
            default:
                CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Audio] 相同类型音效不支持该处理方式:{0}", OptionText(row.SameType)));
                return false;
        }
    }

    private static string OptionText(uint value) =>
        value <= int.MaxValue && Enum.IsDefined(typeof(AudioCustomOption), (int)value)
            ? ((AudioCustomOption)value).ToString()
            : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first idle slot that still has uses left, or a new one.</summary>
    private AudioObj GetFreeAudioObj()
    {
        foreach (var obj in m_AudioObjs)
        {
            if (!obj.inUse && !obj.exhausted) return obj;
        }

        if (m_RootGo == null || m_RootGo.destroyed) SetUp();
        var source = m_RootGo!.AddComponent<AudioSource>();
        var created = new AudioObj(this, source, (long)m_AudioObjs.Count * kAudioObjReuseMagnitude);
        m_AudioObjs.Add(created);
        return created;
    }

    private void Update()
    {
        for (var i = 0; i < m_AudioObjs.Count; i++) m_AudioObjs[i].Update();
    }

    /// <summary>The slot of <paramref name="uid"/>, or -1 for a uid below 1.</summary>
    public int GetIndexInList(long uid)
    {
        if (uid < 1) return -1;
        var index = uid / kAudioObjReuseMagnitude;
        return index <= int.MaxValue ? (int)index : -1;
    }

    /// <summary>The slot whose current use is <paramref name="uid"/>; a uid of an ended use finds nothing.</summary>
    private AudioObj? FindInUse(long uid)
    {
        var index = GetIndexInList(uid);
        if (index < 0 || index >= m_AudioObjs.Count) return null;
        var obj = m_AudioObjs[index];
        return obj.inUse && obj.uid == uid ? obj : null;
    }

    public bool Replay(long uid)
    {
        var obj = FindInUse(uid);
        return obj != null && obj.Replay();
    }

    public void StopByUid(long uid) => FindInUse(uid)?.Stop();

    public void StopById(uint id)
    {
        foreach (var obj in m_AudioObjs)
        {
            if (obj.inUse && obj.id == id) obj.Stop();
        }
    }

    public void StopAll()
    {
        foreach (var obj in m_AudioObjs)
        {
            if (obj.inUse) obj.Stop();
        }
    }

    public void SetGlobalVolume(float volume)
    {
        m_GlobalVolume = volume;
        foreach (var obj in m_AudioObjs)
        {
            if (obj.inUse) obj.UpdateTotalVolume();
        }
    }

    public float GetGlobalVolume() => m_GlobalVolume;

    public void SetTypeVolume(AudioCustomType type, float volume)
    {
        if (!IsVolumeType(type)) return;
        m_Volumes[(int)type] = volume;
        foreach (var obj in m_AudioObjs)
        {
            if (obj.inUse && obj.cusType == type) obj.UpdateTotalVolume();
        }
    }

    /// <summary>The type's factor times the global volume; 0 for a type outside 0 to 3.</summary>
    public float GetTypeVolume(AudioCustomType type) => IsVolumeType(type) ? m_GlobalVolume * m_Volumes[(int)type] : 0f;

    internal float GetTypeFactor(AudioCustomType type) => (uint)type < (uint)m_Volumes.Length ? m_Volumes[(int)type] : 0f;

    private static bool IsVolumeType(AudioCustomType type)
    {
        if ((uint)type < (uint)AudioCustomType.Count) return true;
        CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Audio] 音效类型不支持:{0}", (int)type));
        return false;
    }

    public bool SetObjVolume(long uid, float volume)
    {
        var obj = FindInUse(uid);
        if (obj == null) return false;
        obj.insideVolume = volume;
        return true;
    }

    /// <summary>The sound's total volume, or -1 for a uid that plays nothing now.</summary>
    public float GetObjVolume(long uid) => FindInUse(uid)?.totalVolume ?? -1f;

    private void OnDestroy()
    {
        StopAll();
        m_AudioObjs.Clear();
        ClearInstance();
        GameCoreCtrl.instance?.DelBehaviourHook(kName);
    }
}
