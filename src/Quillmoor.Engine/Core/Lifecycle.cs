namespace Quillmoor.Engine;

/// <summary>
/// Awake, OnEnable, Start, OnDisable and OnDestroy, called as activation and enabling change.
/// Nothing fires unless active-in-hierarchy actually changes.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime m_runtime;

    public Lifecycle(Runtime runtime) => m_runtime = runtime;

    /// <summary>While a scene is being built, wake-up calls wait until the whole scene exists.</summary>
    public bool Deferred { get; set; }

    /// <summary>
    /// Only objects created by the build wait; objects that were there before (survivors of
    /// the load) keep getting their calls at once.
    /// </summary>
    public long DeferFrom { get; set; }

    private bool IsDeferred(GameObject go) => Deferred && go.CreationIndex >= DeferFrom;

    public void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        m_runtime.AddBehaviour(b);
        if (IsDeferred(c.gameObject) || !c.gameObject.activeInHierarchy) return;
        Wake(b);
    }

    public void EnabledChanged(Behaviour b)
    {
        m_runtime.ThrowIfRetired();
        if (b.IsDestroyed || !b.Awoken || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) Enable(b);
        else Disable(b);
    }

    /// <summary>Recomputes active-in-hierarchy under <paramref name="go"/> and fires the calls for what changed.</summary>
    public void RefreshActive(GameObject go)
    {
        m_runtime.ThrowIfRetired();
        bool parentActive = go.transform.parent is null || go.transform.parent.gameObject.activeInHierarchy;
        Propagate(go, parentActive);
    }

    /// <summary>Wakes every active object under the given roots, depth-first (after a scene build).</summary>
    public void WakeTree(IReadOnlyList<GameObject> roots)
    {
        foreach (var root in roots) WakeRecursive(root);
    }

    /// <summary>Wakes objects made by a build under an object that was already there (they are not under a new root).</summary>
    public void WakeStragglers(IReadOnlyList<GameObject> createdByBuild)
    {
        foreach (var go in createdByBuild)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var root = go.transform.root.gameObject;
            if (root.CreationIndex >= DeferFrom) continue; // woken with its new root
            WakeRecursive(go);
        }
    }

    private void WakeRecursive(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        go.HasBeenActive = true;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.Awoken) Wake(b);
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) WakeRecursive(children[i].gameObject);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelf && !go.IsDestroyed;
        if (now == go.activeInHierarchy)
        {
            // Nothing changes for this object, so nothing changes below it either.
            return;
        }
        go.activeInHierarchy = now;
        if (!IsDeferred(go))
        {
            if (now)
            {
                go.HasBeenActive = true;
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
                    if (!b.Awoken) Wake(b);
                    else if (b.enabled) Enable(b);
                }
            }
            else
            {
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour b && !b.IsDestroyed)
                    {
                        if (b.EnabledState) Disable(b);
                        m_runtime.Scheduler.StopAllOf(b);
                    }
            }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].gameObject, now);
    }

    private void Wake(Behaviour b)
    {
        b.Awoken = true;
        b.gameObject.HasBeenActive = true;
        m_runtime.Invoke(b, static x => x.CallAwake(), "Awake");
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.EnabledState) return;
        b.EnabledState = true;
        b.EngineEnable();
        if (!b.Started && !b.PendingStart)
        {
            b.PendingStart = true;
            m_runtime.QueueStart(b);
        }
        m_runtime.Invoke(b, static x => x.CallOnEnable(), "OnEnable");
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledState) return;
        b.EnabledState = false;
        m_runtime.Invoke(b, static x => x.CallOnDisable(), "OnDisable");
        b.EngineDisable();
    }

    /// <summary>Teardown of one behaviour: OnDisable if it was enabled and active, then OnDestroy if it ever woke.</summary>
    public void TearDown(Behaviour b)
    {
        if (b.EnabledState)
        {
            b.EnabledState = false;
            m_runtime.Invoke(b, static x => x.CallOnDisable(), "OnDisable");
            b.EngineDisable();
        }
        m_runtime.Scheduler.StopAllOf(b);
        if (b.Awoken) m_runtime.Invoke(b, static x => x.CallOnDestroy(), "OnDestroy");
    }
}
