/*
 * Passes the run's requests on to the actor, scene, effect, camera and blood bar managers and
 * keeps no state of its own. Each call looks its manager up through instance, so nothing is held
 * between calls. Starting and stopping the presentation switch the same camera and shadow, while
 * ClearRun empties the managers themselves.
 */
namespace Corvane.Run;

/// <summary>The world's managers as the run asks for them.</summary>
public sealed class RunWorld : IRunWorld
{
    public void CreateLeadData(SprotoType.PActor role) => ActorDataCenter.instance.CreateNewActorData(role);
    public void ActiveObj(long uid) => ActorObjMgr.instance.ActiveObj((uint)uid);
    public void ClearAllExceptLead() => ActorDataCenter.instance.ClearAllExceptLead();
    /// <summary>
    /// Without lead data the move is dropped and nothing is reported.
    /// </summary>
    public void MoveLeadToRoom(uint roomUid, Engine.Vector3 pos) => ActorDataCenter.instance.leadData?.TransformRoom(roomUid, pos);
    /// <summary>
    /// The pattern also fails on null, so a uid that yields no actor data counts as not the lead.
    /// </summary>
    public bool IsLead(long uid) => ActorDataCenter.instance.GetActorData((uint)uid) is { isLead: true };
    public void PauseActors(bool pause) => ActorDataCenter.instance.Pause(pause);
    public void LoadScene(string sceneName, uint roomUid, Action? onLoaded, bool preload) => SceneMgr.instance.LoadScene(sceneName, roomUid, onLoaded, preload);
    public void ShowScene(uint roomUid) => SceneMgr.instance.ShowScene(roomUid);
    public void HideScene(uint roomUid) => SceneMgr.instance.HideScene(roomUid);
    public void SetTransferDoorState(uint roomUid, bool show) => SceneMgr.instance.SetTransferDoorState(roomUid, show);
    public void ClearDynamicObj() => SceneMgr.instance.ClearDynamicObj();

    /// <summary>
    /// Stopping does not undo the Init made here; the skill warnings are emptied in ClearRun.
    /// </summary>
    public void StartRunPresentation()
    {
        SkillWarnMgr.instance.Init();
        SetPresentation(true);
    }

    public void StopRunPresentation() => SetPresentation(false);

    private static void SetPresentation(bool on)
    {
        MainCamera.instance?.SetActive(on);
        // The pattern skips the shadow when there is no instance to switch.
        if (ProjectorShadow.instance is { } shadow) shadow.enabled = on;
    }

    public void ClearRun()
    {
        ActorDataCenter.instance.Clear();
        ActorObjMgr.instance.Clear();
        FxMgr.instance.CleanAllRecycledFx();
        SceneMgr.instance.ClearAll();
        SkillWarnMgr.instance.ClearAll();
        BloodMgr.instance.ClearAll();
    }

    public void CreateFxAtLead(uint fxId)
    {
        // The lead is checked first, so no effect is created when there is nobody to place it at.
        if (ActorDataCenter.instance.leadData is not { } lead) return;
        if (FxMgr.instance.CreateFx(fxId, null, null)?.gameObject is { } go) go.transform.position = lead.position;
    }

    /// <summary>
    /// Returns 0 when there is no lead whose position could be tested.
    /// </summary>
    public uint GetLeadCollectArea(uint roomUid) =>
        ActorDataCenter.instance.leadData is { } lead ? SceneMgr.instance.GetInsideCollectArea(roomUid, lead.position) : 0;

    public void SnareActivated(uint snareUid, bool success) => SceneMgr.instance.GetSnareObj(snareUid)?.TryActiveRsp(success);

    public void BloodPanelLoaded(BloodPanel kind, UIPanel pnl, Engine.GameObject root)
    {
        var bars = BloodMgr.instance;
        switch (kind)
        {
            case BloodPanel.Player: bars.InitPlayerBlood(pnl); break;
            case BloodPanel.Gold: bars.OnGoldPnlLoaded(pnl, root); break;
            case BloodPanel.Wild: bars.OnWildPnlLoaded(pnl, root); break;
            case BloodPanel.Boss: bars.OnBossPnlLoaded(pnl, root); break;
            // Any kind not named above ends here, so a new BloodPanel value is treated as the
            // common panel until it gets its own case.
            default: bars.OnCommonLoaded(pnl, root); break;
        }
    }
}
