using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// A node of the scene tree. Live objects belong to the running scene and get lifecycle calls;
/// templates (<see cref="CreateTemplate"/>) live outside it, never run, and are copied with
/// <see cref="EngineObject.Instantiate{T}(T)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private string name;
    private int layer;
    internal bool activeSelf = true;
    internal bool activeInHierarchy = true;
    internal Scene? scene;
    internal readonly List<Component> components = new();
    internal CopySet? copySet;   // the pooled copy this object belongs to, if any

    /// <summary>Creates a live object at the root of the running scene.</summary>
    public GameObject(string name = "GameObject") : this(name, GameRuntime.Current.ActiveScene) { }

    /// <summary>Creates an object under <paramref name="parent"/>: live if the parent is, a template part if the parent is a template.</summary>
    public GameObject(string name, GameObject parent) : this(name, parent.scene)
    {
        Transform.AttachSilently(parent.Transform);
        scene?.roots.Remove(this);
        activeInHierarchy = parent.activeInHierarchy;
    }

    internal GameObject(string name, Scene? scene)
    {
        this.name = name;
        Transform = new Transform(this);
        this.scene = scene;
        scene?.roots.Add(this);
        Transform.ListForPass();
    }

    /// <summary>A template: a hierarchy outside the running scene that is only ever copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null);

    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>Layer number 0..31; see <see cref="Layers"/> for names.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are numbered 0 to 31.");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public bool IsTemplate => scene == null;

    /// <summary>
    /// On a template: its copies are kept once destroyed and handed out again, filled afresh from
    /// the template, by the next copies of it, so a fight's bullets, casings and bursts make no
    /// garbage. Such a copy reads as none from its destruction on; a reference kept past that may
    /// see the object come back as a later copy, so only set it on templates whose copies are let
    /// go of once they are gone, or whose keepers note the copy's <see cref="EngineObject.InstanceId"/>
    /// and ask <see cref="ObjectExtensions.Exists(EngineObject?, int)"/>.
    /// </summary>
    public bool PoolCopies { get; set; }
    public Scene? Scene => scene;

    /// <summary>True when the object is in a loaded scene, so its components receive callbacks.</summary>
    public bool IsLive => scene is { IsLoaded: true } && !destroyed;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        Lifecycle.RefreshActive(this);
    }

    internal void OnParentChanged()
    {
        if (scene != null)
        {
            if (Transform.Parent == null) { if (!scene.roots.Contains(this)) scene.roots.Add(this); }
            else scene.roots.Remove(this);
        }
        Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a constructed component. A component belongs to one object for its whole life.</summary>
    public Component AddComponent(Component component)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        if (component.gameObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.gameObject = this;
        components.Add(component);
        Lifecycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>Depth first from this object; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in Transform.children)
        {
            var found = c.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        foreach (var c in Transform.children) c.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First active object of the running scene with this tag.</summary>
    public static GameObject? FindWithTag(string tag) => GameRuntime.Current.ActiveScene.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => GameRuntime.Current.ActiveScene.FindAllWithTag(tag);

    /// <summary>First active object of the running scene with this name.</summary>
    public static GameObject? Find(string name) => GameRuntime.Current.ActiveScene.FindByName(name);

    /// <summary>Makes a placed object in one call; handy for content and tests.</summary>
    public static GameObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent.GameObject);
        go.Transform.Position = position;
        return go;
    }
}
