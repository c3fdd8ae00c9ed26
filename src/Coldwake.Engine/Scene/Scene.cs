namespace Coldwake.Engine;

/// <summary>The running tree of scene objects. One scene runs at a time.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    // Transforms changed (or made, or moved to a new parent) since the last pose pass, each once:
    // every placement that waits to be worked out lies at or below one of them.
    internal readonly List<Transform> changedTransforms = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }

    /// <summary>False while the scene's builder runs: objects made then are created all together when it finishes.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// The frame's pose pass: works out the world placement of every transform changed since the
    /// last pass, in hierarchy order, so the renderers and the next physics step read cached
    /// placements instead of walking up their chains one by one.
    /// </summary>
    internal void RefreshPoses()
    {
        for (int i = 0; i < changedTransforms.Count; i++)
        {
            var t = changedTransforms[i];
            if (t.Listed) t.RefreshTree();
        }
        changedTransforms.Clear();
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in roots) { var f = FindTag(r, tag); if (f != null) return f; }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Tag == tag) return go;
        foreach (var c in go.Transform.children) { var f = FindTag(c.GameObject, tag); if (f != null) return f; }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        Walk(go => { if (go.Tag == tag) list.Add(go); }, includeInactive: false);
        return list;
    }

    public GameObject? FindByName(string name)
    {
        GameObject? found = null;
        Walk(go => { if (found == null && go.Name == name) found = go; }, includeInactive: false);
        return found;
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        T? found = null;
        Walk(go => { found ??= go.GetComponent<T>(); }, includeInactive);
        return found;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        Walk(go => go.GetComponents(list), includeInactive);
        return list;
    }

    /// <summary>Visits objects depth first in tree order.</summary>
    public void Walk(Action<GameObject> visit, bool includeInactive = true)
    {
        for (int i = 0; i < roots.Count; i++) WalkFrom(roots[i], visit, includeInactive);
    }

    private static void WalkFrom(GameObject go, Action<GameObject> visit, bool includeInactive)
    {
        if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) return;
        visit(go);
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) WalkFrom(ch[i].GameObject, visit, includeInactive);
    }

    public override string ToString() => Name;
}
