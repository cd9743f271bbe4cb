using Engine;

namespace Corvane.GameWorld;

/// <summary>
/// Marks a scene's transfer door as authored: the door's node and whether it always shows. A room
/// takes its door from its description (<see cref="SceneResInfo.doorObjIdx"/>, <see cref="SceneResInfo.isDoorResident"/>).
/// </summary>
public sealed class SceneTransferPos : MonoBehaviour
{
    public GameObject? fxDoorObj;
    public bool isResident;
}

/// <summary>The node of an authored transfer point.</summary>
public sealed class SceneTransferPosData : MonoBehaviour
{
    public GameObject? foorObj;
}
