namespace Corvane.Framework;

/// <summary>The contract of a start-up controller walked by <see cref="GameLauncher"/>.</summary>
public interface IInitByLauncher
{
    /// <summary>True once <see cref="Init"/> has been called.</summary>
    bool initializing { get; }

    /// <summary>True once the controller has finished its start work.</summary>
    bool ready { get; }

    /// <summary>Progress of the start work, 0 to 1.</summary>
    float initProgress { get; }

    /// <summary>Begins the start work; returns at once.</summary>
    void Init();
}

/// <summary>
/// Shared shape of the start-up controllers: Init marks the controller initializing, sets its
/// progress to 0 and activates its scene object; the engine then starts the component, and the
/// controller's start work ends with <see cref="FinishInit"/>.
/// </summary>
public abstract class LauncherCtrl : Engine.MonoBehaviour, IInitByLauncher
{
    public bool initializing { get; private set; }
    public bool ready { get; private set; }
    public float initProgress { get; private set; }

    public void Init()
    {
        initializing = true;
        initProgress = 0f;
        BeforeActivate();
        gameObject.SetActive(true);
    }

    /// <summary>Work that runs inside Init before the controller's object is activated.</summary>
    protected virtual void BeforeActivate()
    {
    }

    protected void FinishInit()
    {
        initProgress = 1f;
        ready = true;
    }
}
