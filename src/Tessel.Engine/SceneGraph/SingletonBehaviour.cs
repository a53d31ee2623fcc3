namespace Tessel.Engine.SceneGraph;

/// <summary>
/// A manager that lives once in the scene. The first access to <see cref="Instance"/> finds it; a
/// scene that was built without it is a start-up fault, reported at once rather than papered over
/// with an object made on the fly. A later second copy destroys its own object.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    // The one instance is the scene's, not the process's: each running game finds its own.
    public static T Instance
    {
        get
        {
            var scene = EngineRuntime.Current.scene;
            if (Live(scene) is { } known) return known;
            var found = scene.FindObjectOfType<T>(includeInactive: true);
            if (found != null && IsLive(found, scene))
            {
                scene.singles[typeof(T)] = found;
                return found;
            }
            scene.singles.Remove(typeof(T));
            throw new InvalidOperationException(
                typeof(T).Name + " was not built: the scene builder must add it before anything asks for " + typeof(T).Name + ".Instance");
        }
    }

    public static bool HasInstance => EngineRuntime.CurrentOrNull?.scene is { } scene && Live(scene) != null;

    private static T? Live(Scene scene) =>
        scene.singles.TryGetValue(typeof(T), out var c) && c is T t && IsLive(t, scene) ? t : null;

    private static bool IsLive(T t, Scene scene) => !t.destroyed && !t.gameObject.isDestroyed && t.gameObject.scene == scene;

    /// <summary>True on a second copy that is about to go away; its Awake work must be skipped.</summary>
    protected bool isDuplicate { get; private set; }

    protected sealed override void Awake()
    {
        var scene = gameObject.scene;
        if (Live(scene) is { } other && other != this)
        {
            isDuplicate = true;
            GameObject.Destroy(gameObject);
            return;
        }
        scene.singles[typeof(T)] = this;
        OnAwake();
    }

    /// <summary>Creation hook of the one live instance.</summary>
    protected virtual void OnAwake() { }

    protected override void OnDestroy()
    {
        var scene = gameObject.scene;
        if (scene.singles.TryGetValue(typeof(T), out var c) && c == this) scene.singles.Remove(typeof(T));
    }
}
