namespace Corvane.Framework;

/// <summary>
/// The ordered hook list of a host, with its passes. A hook added after a one-time pass has begun
/// gets that pass's action at once. A walk reaches hooks added during it, and a hook removed during
/// it does not end it.
/// </summary>
public sealed class BehaviourHookMgr
{
    private readonly List<BehaviourHook> m_HookList = new();

    // Positions of the walks in progress (passes can nest when an action raises another pass).
    private int[] m_Cursors = new int[4];
    private int m_CursorCount;

    private bool m_Awaked;
    private bool m_Started;
    private bool m_Destroied;

    public int count => m_HookList.Count;
    public bool awaked => m_Awaked;
    public bool started => m_Started;
    public bool destroied => m_Destroied;

    public BehaviourHook this[int index] => m_HookList[index];

    public void AddHook(BehaviourHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);

        // Higher priorities run first; hooks of equal priority run in the order they were added.
        var at = m_HookList.Count;
        for (var i = 0; i < m_HookList.Count; i++)
        {
            if (m_HookList[i].privority < hook.privority)
            {
                at = i;
                break;
            }
        }

        m_HookList.Insert(at, hook);
        for (var c = 0; c < m_CursorCount; c++)
        {
            if (at <= m_Cursors[c]) m_Cursors[c]++;
        }

        if (m_Awaked) hook.onAwake?.Invoke();
        if (m_Started) hook.onStart?.Invoke();
        if (m_Destroied) hook.onDestroy?.Invoke();
    }

    public void DelHook(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            CDebug.LogError("无法删除name为空的行为钩子.");
            return;
        }

        for (var i = 0; i < m_HookList.Count; i++)
        {
            if (!string.Equals(m_HookList[i].name, name, StringComparison.Ordinal)) continue;
            m_HookList.RemoveAt(i);
            for (var c = 0; c < m_CursorCount; c++)
            {
                if (i <= m_Cursors[c]) m_Cursors[c]--;
            }

            return;
        }
    }

    public void InvokeAwake()
    {
        m_Awaked = true;
        Walk(Pass.Awake);
    }

    public void InvokeStart()
    {
        m_Started = true;
        Walk(Pass.Start);
    }

    public void InvokeDestroy()
    {
        m_Destroied = true;
        Walk(Pass.Destroy);
    }

    public void InvokeUpdate() => Walk(Pass.Update);

    public void InvokeLateUpdate() => Walk(Pass.LateUpdate);

    private enum Pass
    {
        Awake,
        Start,
        Update,
        LateUpdate,
        Destroy,
    }

    private void Walk(Pass pass)
    {
        if (m_CursorCount == m_Cursors.Length) Array.Resize(ref m_Cursors, m_Cursors.Length * 2);
        var slot = m_CursorCount++;
        m_Cursors[slot] = 0;
        try
        {
            // An exception from an action ends the pass and reaches the engine, which logs it.
            for (; m_Cursors[slot] < m_HookList.Count; m_Cursors[slot]++)
            {
                var hook = m_HookList[m_Cursors[slot]];
                switch (pass)
                {
                    case Pass.Awake:
                        hook.onAwake?.Invoke();
                        break;
                    case Pass.Start:
                        hook.onStart?.Invoke();
                        break;
                    case Pass.Destroy:
                        hook.onDestroy?.Invoke();
                        break;
                    case Pass.Update:
                        if (hook.onUpdate == null) break;
                        if (hook.hasUpdateError) CDebug.LogError("[BehaviourHook] Hook(" + hook.name + ") has update error!");
                        hook.hasUpdateError = true;
                        hook.onUpdate();
                        hook.hasUpdateError = false;
                        break;
                    case Pass.LateUpdate:
                        if (hook.onLateUpdate == null) break;
                        if (hook.hasLateUpdateError) CDebug.LogError("[BehaviourHook] Hook(" + hook.name + ") has lateUpdate error!");
                        hook.hasLateUpdateError = true;
                        hook.onLateUpdate();
                        hook.hasLateUpdateError = false;
                        break;
                }
            }
        }
        finally
        {
            m_CursorCount--;
        }
    }
}
