namespace Tessel.Engine.SceneGraph;

/// <summary>
/// A manager that lives once in the scene. The first access to <see cref="Instance"/> finds it; a
/// scene that was built without it is a start-up fault, reported at once rather than papered over
/// with an object made on the fly. A later second copy destroys its own object.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (IsLive(_instance)) return _instance!;
            _instance = EngineRuntime.Current.scene.FindObjectOfType<T>(includeInactive: true);
            if (IsLive(_instance)) return _instance!;
            _instance = null;
            throw new InvalidOperationException(
                typeof(T).Name + " was not built: the scene builder must add it before anything asks for " + typeof(T).Name + ".Instance");
        }
    }

    public static bool HasInstance => IsLive(_instance);

    private static bool IsLive(T? t) =>
        t != null && !t.destroyed && !t.gameObject.isDestroyed && t.gameObject.scene == EngineRuntime.CurrentOrNull?.scene;

    /// <summary>True on a second copy that is about to go away; its Awake work must be skipped.</summary>
    protected bool isDuplicate { get; private set; }

    protected sealed override void Awake()
    {
        if (IsLive(_instance) && _instance != this)
        {
            isDuplicate = true;
            GameObject.Destroy(gameObject);
            return;
        }
        _instance = (T)this;
        OnAwake();
    }

    /// <summary>Creation hook of the one live instance.</summary>
    protected virtual void OnAwake() { }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
