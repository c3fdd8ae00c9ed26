namespace Coldwake.Engine;

/// <summary>Something attached to a scene object. Fields of components are copied with their object.</summary>
public abstract class Component : EngineObject
{
    [NotCopied] internal GameObject? gameObject;
    [NotCopied] internal bool awoken;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;

    public override string Name { get => gameObject?.Name ?? GetType().Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => gameObject?.Tag == tag;

    public T? GetComponent<T>() where T : class => gameObject?.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject?.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject?.GetComponentInParent<T>();

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.ResetForCopy();
        return c;
    }

    internal virtual void ResetForCopy()
    {
        instanceId = NewInstanceId();
        destroyed = false;
        gameObject = null;
        awoken = false;
    }

    /// <summary>A pooled copy made fresh again: its fields are refilled from the template already.</summary>
    internal virtual void ResetForReuse(Component template)
    {
        instanceId = NewInstanceId();
        destroyed = false;
        awoken = false;
    }

    /// <summary>Called on a fresh copy right after its fields were copied, before any lifecycle call.</summary>
    protected internal virtual void OnCopied() { }

    /// <summary>Lifecycle entry points the runtime calls; behaviours expose them as overridable callbacks.</summary>
    internal virtual void RunAwake() { }
    internal virtual void RunEnable() { }
    internal virtual void RunDisable() { }
    internal virtual void RunDestroy() { }
    internal virtual bool WantsEnableCalls => false;
}
