/*
 * Represents one node of the scene: a list of components around a RectTransform that links it to
 * its parent and children. Construction joins it to a parent or to the scene's roots. Whether it
 * is active depends on its own flag and on those of its ancestors, and changes are passed to
 * Scene, which handles activation and deactivation. Searches read the component lists up or down
 * the tree, while Destroy only marks and queues an object for the scene to remove later.
 */
namespace Tessel.Engine.SceneGraph;

public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> components = new(4);
    internal bool destroyQueued;
    internal bool destroyed;

    public string name;
    public string tag = "Untagged";
    public RectTransform transform { get; }
    public Scene scene { get; }

    public GameObject(string name = "GameObject", RectTransform? parent = null)
    {
        this.name = name;
        scene = parent?.gameObject.scene ?? EngineRuntime.Current.scene;
        transform = new RectTransform { gameObject = this };
        components.Add(transform);
        // The transform is put in the list directly and not through AddComponent, so it is marked
        // as awoken by hand.
        transform.awoken = true;
        if (parent != null) transform.SetParent(parent, false);
        else scene.AddRoot(transform);
    }

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// True from the moment Destroy is called, whereas activeInHierarchy looks only at the final
    /// flag and can stay true until the removal.
    /// </summary>
    public bool isDestroyed => destroyed || destroyQueued;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        // Under an inactive parent only the flag changes, because the effective state of this tree
        // stays inactive. The flag is set before Scene is called, so activeInHierarchy already
        // gives the new answer there.
        var parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchy;
        _activeSelf = value;
        if (!parentActive) return;
        if (value) Scene.ActivateTree(this);
        else Scene.DeactivateTree(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component after <paramref name="setUp"/> has handed it its collaborators, so that its
    /// creation hook, which runs here on an active object, already has them.
    /// </summary>
    public T AddComponent<T>(Action<T>? setUp) where T : Component, new()
    {
        // The owner is assigned before setUp runs, so setUp can already reach the object, its
        // transform and its scene. On an inactive object the component is added but not activated
        // here.
        var c = new T { gameObject = this };
        setUp?.Invoke(c);
        scene.Register(c);
        components.Add(c);
        if (activeInHierarchy) Scene.ActivateComponent(c);
        return c;
    }

    /// <summary>
    /// Returns the first live match in the order of adding. T may be an interface, as the test is
    /// on the component's runtime type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole tree in one
    /// list; a caller that reuses a list must clear it.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch unless inactive ones are asked
        // for. The search is depth first, with the object itself before its children.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in transform.children)
            child.gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Starts with this object, not its parent, and takes no account of active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroyed at the end of the current frame, with its children.</summary>
    public static void Destroy(GameObject? obj)
    {
        // Repeated calls are ignored, so an object is queued only once.
        if (obj == null || obj.destroyQueued || obj.destroyed) return;
        obj.destroyQueued = true;
        obj.scene.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null) return;
        // An object cannot exist without its transform, so destroying the transform destroys the
        // object.
        if (component is RectTransform) { Destroy(component.gameObject); return; }
        component.gameObject.scene.QueueDestroy(component);
    }

    /// <summary>Removes the object now; for tear-down, not for game code in a frame.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        // Only the final flag is tested, so an object already queued by Destroy can still be
        // removed at once.
        if (obj == null || obj.destroyed) return;
        obj.scene.DestroyNow(obj);
    }

    /// <summary>Templates are builder functions; each call builds a fresh object under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Func<RectTransform?, GameObject> template, RectTransform? parent = null) => template(parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => EngineRuntime.Current.scene.FindObjectOfType<T>(includeInactive);

    public GameObject? Find(string path) => transform.Find(path)?.gameObject;

    public override string ToString() => name;
}
