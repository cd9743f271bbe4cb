using Engine;

namespace Corvane.Framework;

/// <summary>A scene component without behaviour; unrelated to the skill table.</summary>
public sealed class Skill : MonoBehaviour
{
}
