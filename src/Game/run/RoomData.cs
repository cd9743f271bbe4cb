/*
 * Holds a room's ids plus the scene and music that Room loads and plays; the subclass fills those
 * from its table row during construction.
 */
using ReZovodiza;

namespace Corvane.Run;

public enum RoomType
{
    GoldRoom = 1,
    BossRoom = 2,
    IceFireRoom = 3,
    GeneRoom = 4,
    Dimension = 5,
}

/// <summary>The static description of one room of a run, from its table row.</summary>
public abstract class RoomData
{
    protected RoomData(uint id, uint uid)
    {
        this.id = id;
        this.uid = uid;
    }

    public uint id { get; }
    public uint uid { get; }
    public uint bgmId { get; protected set; }
    public string? name { get; protected set; }
    public string sceneName { get; protected set; } = "";
}

public sealed class BossRoomData : RoomData
{
    public BossRoomData(uint id, uint uid) : base(id, uid)
    {
        var row = ExcelDataManager.instance.GetExcelData<DupBossChallenge>("DupBossChallenge", id, true);
        // Without a row the object still exists with bgmId 0, so Room.Enter raises its event but
        // starts no music.
        if (row == null) return;
        sceneName = row.SceneName;
        bgmId = row.Bgm;
    }
}
