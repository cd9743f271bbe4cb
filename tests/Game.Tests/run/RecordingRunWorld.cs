using Engine;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>
/// The world as a run sees it, recorded: every call lands in <see cref="calls"/> (shared with the
/// test's event log), scenes complete their loads at once unless <see cref="holdLoads"/> is set.
/// </summary>
public sealed class RecordingRunWorld : IRunWorld
{
    public RecordingRunWorld(List<string> calls) => this.calls = calls;

    public List<string> calls { get; }
    public long leadUid;
    public long leadActorType;
    public bool holdLoads;
    public readonly List<Action> heldLoads = new();

    public void CreateLeadData(PActor role)
    {
        leadUid = role.uid;
        leadActorType = role.actorType;
        calls.Add($"lead {role.uid} type {role.actorType}");
    }

    public void ActiveObj(long uid) => calls.Add($"active {uid}");
    public void ClearAllExceptLead() => calls.Add("clear except lead");
    public void MoveLeadToRoom(uint roomUid, Vector3 pos) => calls.Add($"lead to room {roomUid} at {pos.x:0.##},{pos.y:0.##},{pos.z:0.##}");
    public bool IsLead(long uid) => uid != 0 && uid == leadUid;
    public void PauseActors(bool pause) => calls.Add($"pause actors {pause}");

    public void LoadScene(string sceneName, uint roomUid, Action? onLoaded, bool preload)
    {
        calls.Add(preload ? $"preload {sceneName} {roomUid}" : $"load {sceneName} {roomUid}");
        if (onLoaded == null) return;
        if (holdLoads) heldLoads.Add(onLoaded);
        else onLoaded();
    }

    public void ShowScene(uint roomUid) => calls.Add($"show scene {roomUid}");
    public void HideScene(uint roomUid) => calls.Add($"hide scene {roomUid}");
    public void SetTransferDoorState(uint roomUid, bool show) => calls.Add($"door {roomUid} {show}");
    public void ClearDynamicObj() => calls.Add("clear dynamic");
    public void StartRunPresentation() => calls.Add("presentation on");
    public void StopRunPresentation() => calls.Add("presentation off");
    public void ClearRun() => calls.Add("clear run");
    /// <summary>Hand the loaded bar panels to the bar manager as well, as the game's world does.</summary>
    public bool bindBars;

    public void BloodPanelLoaded(BloodPanel kind, UIPanel pnl, GameObject root)
    {
        calls.Add($"bars {kind} {pnl.name}");
        if (bindBars) new RunWorld().BloodPanelLoaded(kind, pnl, root);
    }

    /// <summary>The collect area the lead stands in (0: none).</summary>
    public uint collectArea;

    public void CreateFxAtLead(uint fxId) => calls.Add($"fx {fxId} at lead");
    public uint GetLeadCollectArea(uint roomUid) => collectArea;
    public void SnareActivated(uint snareUid, bool success) => calls.Add($"snare {snareUid} {success}");
}
