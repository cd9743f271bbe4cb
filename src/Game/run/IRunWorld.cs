using Engine;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// What a run asks of the world (actors, their views, scenes, effects, warnings, camera, shadow and
/// bars): <see cref="RunWorld"/> over the world's managers, plugged by the wiring.
/// </summary>
public interface IRunWorld
{
    /// <summary>Creates the lead's actor data from the enter reply's role (already of kind Lead).</summary>
    void CreateLeadData(PActor role);

    /// <summary>Queues the actor's view object for activation.</summary>
    void ActiveObj(long uid);

    /// <summary>Marks every actor but the lead invisible and recycles their views.</summary>
    void ClearAllExceptLead();

    /// <summary>Moves the lead, when there is one, into the room at the position.</summary>
    void MoveLeadToRoom(uint roomUid, Vector3 pos);

    /// <summary>The actor registered under the uid is the lead.</summary>
    bool IsLead(long uid);

    void PauseActors(bool pause);

    /// <summary>Loads (or, loaded, shows) a room's scene; <paramref name="onLoaded"/> runs once it is in.</summary>
    void LoadScene(string sceneName, uint roomUid, Action? onLoaded, bool preload);

    void ShowScene(uint roomUid);
    void HideScene(uint roomUid);
    void SetTransferDoorState(uint roomUid, bool show);

    /// <summary>Drops, collect areas and snares of the scene.</summary>
    void ClearDynamicObj();

    /// <summary>Entering a run: skill warnings, main camera, projector shadow.</summary>
    void StartRunPresentation();

    /// <summary>Leaving a run: main camera and projector shadow off.</summary>
    void StopRunPresentation();

    /// <summary>Actors, views, pooled effects, scenes, warnings and bar pools, in this order.</summary>
    void ClearRun();

    /// <summary>Hands a loaded bar panel to the health-bar manager.</summary>
    void BloodPanelLoaded(BloodPanel kind, UIPanel pnl, GameObject root);

    /// <summary>Plays an effect at the lead's position (none without a lead).</summary>
    void CreateFxAtLead(uint fxId);

    /// <summary>The uid of the room's collect area around the lead, 0 for none.</summary>
    uint GetLeadCollectArea(uint roomUid);

    /// <summary>Tells the snare of the uid, when it still exists, how its activation went.</summary>
    void SnareActivated(uint snareUid, bool success);
}

/// <summary>The run's five health-bar panels.</summary>
public enum BloodPanel
{
    Player = 0,
    Gold = 1,
    Wild = 2,
    Boss = 3,
    Common = 4,
}

/// <summary>While the world is not wired: no actors, no scenes; a room's scene counts as loaded at once.</summary>
public sealed class NoRunWorld : IRunWorld
{
    public void CreateLeadData(PActor role) { }
    public void ActiveObj(long uid) { }
    public void ClearAllExceptLead() { }
    public void MoveLeadToRoom(uint roomUid, Vector3 pos) { }
    public bool IsLead(long uid) => false;
    public void PauseActors(bool pause) { }
    public void LoadScene(string sceneName, uint roomUid, Action? onLoaded, bool preload) => onLoaded?.Invoke();
    public void ShowScene(uint roomUid) { }
    public void HideScene(uint roomUid) { }
    public void SetTransferDoorState(uint roomUid, bool show) { }
    public void ClearDynamicObj() { }
    public void StartRunPresentation() { }
    public void StopRunPresentation() { }
    public void ClearRun() { }
    public void BloodPanelLoaded(BloodPanel kind, UIPanel pnl, GameObject root) { }
    public void CreateFxAtLead(uint fxId) { }
    public uint GetLeadCollectArea(uint roomUid) => 0;
    public void SnareActivated(uint snareUid, bool success) { }
}
