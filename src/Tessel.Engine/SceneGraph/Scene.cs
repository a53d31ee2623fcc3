/*
 * Drives components through Awake, OnEnable, Start, the updates, OnDisable and OnDestroy. Register
 * puts behaviours on the list that the update loops and Broadcast walk, while the activation
 * methods set flags on each component that those loops read to decide whom to call. Destruction is
 * usually deferred: QueueDestroy collects targets, and FlushDestroyed tears them down and then
 * compacts the behaviour list, so it must run outside the update loops. A hook that throws is
 * logged and the walk goes on with the next component.
 */
using System.Numerics;

namespace Tessel.Engine.SceneGraph;

/// <summary>
/// The loaded scene: root objects in sibling order, the behaviours in creation order, and the
/// objects waiting to be destroyed at the end of the frame.
/// </summary>
public sealed class Scene
{
    internal readonly List<RectTransform> roots = new();
    private readonly List<Behaviour> _behaviours = new(256);
    private readonly List<object> _destroyQueue = new();
    /// <summary>
    /// Clear leaves this alone, so a creation order is not handed out twice in one scene.
    /// </summary>
    private int _nextOrder;
    /// <summary>The single-instance components of this scene, by type (see <see cref="SingletonBehaviour{T}"/>).</summary>
    internal readonly Dictionary<Type, Component> singles = new();
    /// <summary>
    /// Set when a behaviour dies; the dead entry stays listed until FlushDestroyed, so indexes hold
    /// while a loop is running.
    /// </summary>
    private bool _behavioursDirty;

    /// <summary>Size of the space root objects are laid out in (the canvas reference size).</summary>
    public Vector2 rootSize = new(1080, 1920);

    public IReadOnlyList<RectTransform> Roots => roots;
    public int behaviourCount => _behaviours.Count;

    internal void AddRoot(RectTransform t) => roots.Add(t);
    internal void RemoveRoot(RectTransform t) => roots.Remove(t);

    internal bool IsLive(GameObject go) => !go.destroyed;

    internal void Register(Component c)
    {
        // Every registered component gets a number, but only behaviours join the update list.
        c.creationOrder = _nextOrder++;
        if (c is Behaviour b) _behaviours.Add(b);
    }

    // ---- activation ----

    internal static void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            // Set before the call, so an Awake that activates its own object again does not run
            // twice, and one that throws is not retried.
            c.awoken = true;
            Safe(c, static x => x.RunAwake(), "Awake");
        }
        // Awake may have deactivated or destroyed its own object (a duplicate single instance).
        if (c.enabled && !c.destroyed && !c.gameObject.isDestroyed && c.gameObject.activeInHierarchy) CallEnable(c);
    }

    /// <summary>
    /// The enabledCalled flag pairs the hooks: OnEnable cannot run twice without an OnDisable
    /// between them.
    /// </summary>
    internal static void CallEnable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        Safe(c, static x => x.RunOnEnable(), "OnEnable");
    }

    internal static void CallDisable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Safe(c, static x => x.RunOnDisable(), "OnDisable");
    }

    internal static void ActivateTree(GameObject go)
    {
        // Components may change the hierarchy from their hooks; walk a snapshot.
        var n = go.components.Count;
        var comps = Lend(go.components);
        try
        {
            // Bounded by n, not by the array's length, because a rented array may be longer than
            // the list.
            for (var i = 0; i < n; i++)
                if (!(comps[i] is RectTransform)) ActivateComponent(comps[i]);
        }
        finally { GiveBack(comps); }
        // Read only after this object's own hooks ran, so children they added or removed are taken
        // into account.
        var m = go.transform.children.Count;
        var kids = Lend(go.transform.children);
        try
        {
            // A hook of an earlier sibling may have hidden, destroyed or moved this child, so its
            // state is checked again just before the descent.
            for (var i = 0; i < m; i++)
                if (kids[i].gameObject.activeSelf && !kids[i].gameObject.destroyed && kids[i]._parent == go.transform) ActivateTree(kids[i].gameObject);
        }
        finally { GiveBack(kids); }
    }

    /// <summary>
    /// Works in the opposite order to ActivateTree: children are disabled before their parent's
    /// components.
    /// </summary>
    internal static void DeactivateTree(GameObject go)
    {
        var m = go.transform.children.Count;
        var kids = Lend(go.transform.children);
        try
        {
            for (var i = 0; i < m; i++)
                if (kids[i].gameObject.activeSelf) DeactivateTree(kids[i].gameObject);
        }
        finally { GiveBack(kids); }
        var n = go.components.Count;
        var comps = Lend(go.components);
        // Without a running engine there are no routines to stop, but the OnDisable hooks still
        // run.
        var scheduler = EngineRuntime.CurrentOrNull?.scheduler;
        try
        {
            for (var i = 0; i < n; i++)
            {
                if (comps[i] is RectTransform) continue;
                scheduler?.StopRoutines(comps[i]);
                CallDisable(comps[i]);
            }
        }
        finally { GiveBack(comps); }
    }

    // The snapshots are lent arrays: play shows and hides objects all the time, and a fresh copy
    // each time was most of what its frames allocated.
    private static T[] Lend<T>(List<T> list)
    {
        var items = System.Buffers.ArrayPool<T>.Shared.Rent(list.Count);
        list.CopyTo(items);
        return items;
    }

    /// <summary>
    /// Cleared on return so that the pool does not keep dead objects reachable.
    /// </summary>
    private static void GiveBack<T>(T[] items) => System.Buffers.ArrayPool<T>.Shared.Return(items, clearArray: true);

    // ---- frame ----

    internal void RunUpdates()
    {
        var list = _behaviours;
        // Fixed up front: behaviours registered by a hook are appended past this count and get
        // their first update on the next call.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.destroyed || !b.enabled || !b.enabledCalled) continue;
            if (!b.started)
            {
                // Set first, so a Start that throws is logged once and not repeated; Update still
                // follows in the same pass.
                b.started = true;
                try { b.RunStart(); }
                catch (Exception e) { EngineLog.Exception(e, b + ".Start failed"); }
                // Start may have destroyed or disabled its own behaviour.
                if (b.destroyed || !b.enabledCalled) continue;
            }
            try { b.RunUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, b + ".Update failed"); }
        }
    }

    /// <summary>
    /// Requires started, which only RunUpdates sets, so a new behaviour gets no fixed update before
    /// its Start.
    /// </summary>
    internal void RunFixedUpdates()
    {
        var list = _behaviours;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.destroyed || !b.enabledCalled || !b.started) continue;
            try { b.RunFixedUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, b + ".FixedUpdate failed"); }
        }
    }

    /// <summary>
    /// Reaches disabled behaviours too, as long as their Awake has run.
    /// </summary>
    internal void Broadcast(Action<Behaviour> call, string what)
    {
        var snapshot = _behaviours.ToArray();
        foreach (var b in snapshot)
        {
            if (b.destroyed || !b.awoken) continue;
            try { call(b); }
            catch (Exception e) { EngineLog.Exception(e, b + "." + what + " failed"); }
        }
    }

    // ---- destroy ----

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    internal void FlushDestroyed()
    {
        // Destroy hooks may destroy more; keep going until the queue is empty.
        var guard = 0;
        // At most 64 batches per call, so hooks that keep queueing destroys cannot hang the frame;
        // what is left waits for the next call.
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = _destroyQueue.ToArray();
            // Emptied before the batch runs, so targets queued by its hooks land in the next
            // batch. A target queued twice is harmless, since both destroy methods return early on
            // a dead one.
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is GameObject go) DestroyNow(go);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => b.destroyed);
            _behavioursDirty = false;
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        // The whole tree is disabled before the first OnDestroy runs in it.
        if (go.activeInHierarchy) DeactivateTree(go);
        DestroyTree(go);
        var t = go.transform;
        // Only the top of the tree is unlinked; its descendants keep their links to one another.
        if (t._parent != null) t._parent.children.Remove(t);
        else roots.Remove(t);
        t._parent = null;
    }

    private void DestroyTree(GameObject go)
    {
        // Copies are walked because destroying a component edits the components list. Children go
        // first, so a parent's OnDestroy runs after theirs.
        foreach (var k in go.transform.children.ToArray()) DestroyTree(k.gameObject);
        foreach (var c in go.components.ToArray()) DestroyComponentNow(c);
        go.destroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        var runtime = EngineRuntime.CurrentOrNull;
        if (c is not RectTransform)
        {
            runtime?.scheduler.StopRoutines(c);
            runtime?.scheduler.CancelDelayedCalls(c, null);
            // Does nothing if DeactivateTree already disabled it; needed when a single component
            // is destroyed on an active object.
            CallDisable(c);
            // A component that was never activated gets no OnDestroy, matching the Awake it never
            // had.
            if (c.awoken) Safe(c, static x => x.RunOnDestroy(), "OnDestroy");
        }
        // Comes after the hooks, so tweens they started on this component are killed as well.
        runtime?.tweens.KillTarget(c);
        c.destroyed = true;
        c.gameObject.components.Remove(c);
        if (c is Behaviour) _behavioursDirty = true;
        if (c is RectTransform) c.gameObject.components.Insert(0, c); // the transform stays readable on a dead object
    }

    /// <summary>Tear-down: destroys every object now.</summary>
    public void Clear()
    {
        // Copied because DestroyNow removes each root from the list.
        foreach (var r in roots.ToArray()) DestroyNow(r.gameObject);
        // Drops whatever the destroy hooks queued, since every root's tree is already gone.
        _destroyQueue.Clear();
        _behaviours.Clear();
        singles.Clear();
    }

    // ---- queries ----

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            // T may be an interface, so the destroyed check applies only when the match is a
            // component.
            var found = r.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null && !(found is Component c && c.gameObject.isDestroyed)) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.gameObject.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var f = FindByName(r, name);
            if (f != null) return f.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Depth first, parent before children: with roots A (child B) and B, a search for "B" returns
    /// A's child. An inactive object hides its whole subtree.
    /// </summary>
    private static RectTransform? FindByName(RectTransform t, string name)
    {
        if (!t.gameObject.activeSelf) return null;
        if (t.gameObject.name == name) return t;
        foreach (var c in t.children)
        {
            var f = FindByName(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// The call receives the component as an argument, so callers can pass static lambdas that
    /// capture nothing.
    /// </summary>
    private static void Safe(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { EngineLog.Exception(e, c + "." + what + " failed"); }
    }
}
