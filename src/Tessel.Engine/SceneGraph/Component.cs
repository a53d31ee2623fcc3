namespace Tessel.Engine.SceneGraph;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. The lifecycle hooks are virtual and
/// empty; the scene calls them in the documented frame order and catches what they throw.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal int creationOrder;
    internal List<ScheduledItem>? scheduled;

    public GameObject gameObject { get; internal set; } = null!;
    public RectTransform transform => gameObject.transform;
    public RectTransform rectTransform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public bool isDestroyed => destroyed;

    /// <summary>Disabling a component runs its disable hook and stops its per-frame updates.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject != null && gameObject.activeInHierarchy && awoken)
            {
                if (value) Scene.CallEnable(this);
                else Scene.CallDisable(this);
            }
        }
    }

    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }


    // The scene calls the hooks through these so game code overrides plain protected members.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationQuit() => OnApplicationQuit();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---- delayed calls by key and routines (hosted by this component) ----

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time.
    /// An earlier call with the same key stays pending unless <paramref name="replace"/> is set.</summary>
    public void Invoke(string key, float delay, Action action, bool replace = false)
    {
        if (replace) CancelInvoke(key);
        EngineRuntime.Current.scheduler.AddDelayedCall(this, key, delay, action);
    }

    public void CancelInvoke(string key) => EngineRuntime.Current.scheduler.CancelDelayedCalls(this, key);
    public void CancelInvoke() => EngineRuntime.Current.scheduler.CancelDelayedCalls(this, null);
    public bool IsInvoking(string key) => EngineRuntime.Current.scheduler.IsPending(this, key);
    public bool IsInvoking() => EngineRuntime.Current.scheduler.IsPending(this, null);

    /// <summary>Starts a routine that runs at once up to its first wait. It stops when this object is
    /// deactivated or destroyed.</summary>
    public Coroutine? StartCoroutine(System.Collections.IEnumerator routine) => EngineRuntime.Current.scheduler.StartRoutine(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) EngineRuntime.Current.scheduler.StopRoutine(routine); }
    public void StopAllCoroutines() => EngineRuntime.Current.scheduler.StopRoutines(this);

    public override string ToString() => GetType().Name + " on " + (gameObject?.name ?? "?");
}

/// <summary>Marker base for scripted components, as the game's design calls them.</summary>
public abstract class Behaviour : Component { }
