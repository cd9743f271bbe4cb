namespace Engine;

/// <summary>
/// An animator controller: the states an animator can play. A data asset:
/// <code>{ "dataAsset": "RuntimeAnimatorController", "states": [ "ani_rest", "ani_run" ] }</code>
/// </summary>
public sealed class RuntimeAnimatorController : ScriptableObject
{
    public string[] states = Array.Empty<string>();

    /// <summary>The clips the states play, with their lengths in seconds.</summary>
    public AnimationClip[] animationClips = Array.Empty<AnimationClip>();

    public bool HasState(string? stateName) => stateName != null && Array.IndexOf(states, stateName) >= 0;
}

/// <summary>
/// Plays the states of a controller by name. The headless build animates nothing; it records the
/// state playing, from which point, on which layer, and every play in order.
/// </summary>
public sealed class Animator : Behaviour
{
    private RuntimeAnimatorController? m_Controller;
    private bool m_Resolved;
    private readonly List<string> m_Played = new();

    /// <summary>Template field: the resource name of the controller, resolved on first use.</summary>
    public string controller = "";

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get
        {
            if (!m_Resolved)
            {
                m_Resolved = true;
                if (!string.IsNullOrEmpty(controller))
                {
                    m_Controller = ResourceFolder.Load(controller) as RuntimeAnimatorController;
                    if (m_Controller == null) Debug.LogError($"Animator on '{name}': '{controller}' is not an animator controller");
                }
            }

            return m_Controller;
        }
        set
        {
            m_Resolved = true;
            m_Controller = value;
        }
    }

    public float speed { get; set; } = 1f;

    /// <summary>The state last played; none before the first play.</summary>
    public string? currentState { get; private set; }

    public int currentLayer { get; private set; }

    /// <summary>Where the current state started, 0 to 1; negative infinity when it went on from where it was.</summary>
    public float normalizedTime { get; private set; }

    /// <summary>Every state played, in order.</summary>
    public IReadOnlyList<string> playedStates => m_Played;

    /// <summary>Plays <paramref name="stateName"/>; a negative-infinity time goes on from the current point.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var ctrl = runtimeAnimatorController;
        if (ctrl == null)
        {
            Debug.LogWarning($"Animator is not playing an AnimatorController ('{name}')");
            return;
        }

        if (!ctrl.HasState(stateName))
        {
            Debug.LogWarning($"Animator.GotoState: State could not be found ('{stateName}' on '{name}')");
            return;
        }

        currentState = stateName;
        currentLayer = layer < 0 ? 0 : layer;
        this.normalizedTime = normalizedTime;
        m_Played.Add(stateName);
    }
}

/// <summary>A clip of an animator controller: its name and length in seconds.</summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length;
}
