using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>A run controller, as the level manager drives it.</summary>
public interface ILevelHandler
{
    void Enter(DupConfig config, List<PRoomInfo> roomList, uint curRoomUid);
    void Exit();
    void Update();
    void Pause(bool? toPause = null);
    void ReqPause();
}

/// <summary>Why a run ends: the leaveType of the LeaveDup reply.</summary>
public enum LevelLeaveReason
{
    Reenter = 0,
    Offline = 3,
    Self = 4,
    ServerKick = 5,
}
