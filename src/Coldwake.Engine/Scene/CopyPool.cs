using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Coldwake.Engine;

/// <summary>
/// One copy of a template whose copies a fight makes all the time (bullets, casings, impact
/// bursts; see <see cref="GameObject.PoolCopies"/>), remembered object by object and component by
/// component in the template's order. Once every object of it has been destroyed, and none had a
/// component added or removed, it goes back to its template's pool; the next copy of that template
/// is this set filled again from the template, as a fresh copy would be, instead of new objects.
/// </summary>
internal sealed class CopySet
{
    public readonly GameObject template;
    public readonly GameObject[] sources, copies;
    public readonly int[] parentOf;               // index of each copy's parent in the set, -1 for the root
    public readonly Component[] sourceComponents, copyComponents;
    public readonly int[] componentStart;         // each object's first component in the arrays above
    public int live;

    public CopySet(GameObject template, List<(GameObject src, GameObject dst)> objects, List<(Component src, Component dst)> components)
    {
        this.template = template;
        int n = objects.Count;
        sources = new GameObject[n];
        copies = new GameObject[n];
        parentOf = new int[n];
        componentStart = new int[n + 1];
        sourceComponents = new Component[components.Count];
        copyComponents = new Component[components.Count];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var (src, dst) = objects[i];
            sources[i] = src;
            copies[i] = dst;
            dst.copySet = this;
            parentOf[i] = i == 0 ? -1 : objects.FindIndex(0, i, o => o.src == src.Transform.Parent!.GameObject);
            componentStart[i] = k;
            foreach (var c in dst.components) { copyComponents[k] = c; k++; }
        }
        componentStart[n] = k;
        // Components were cloned object by object in the same order, so the pairs line up.
        for (int j = 0; j < components.Count; j++) sourceComponents[j] = FindSource(components, copyComponents[j]);
        live = n;
        // How each kind is refilled is worked out now, with the first copy (often while a scene
        // loads), rather than in the middle of a fight when the first one comes back.
        foreach (var c in sourceComponents) FieldRefill.For(c.GetType());
    }

    private static Component FindSource(List<(Component src, Component dst)> pairs, Component dst)
    {
        foreach (var (s, d) in pairs) if (d == dst) return s;
        throw new InvalidOperationException("A copied component has no source.");
    }

    /// <summary>Still the hierarchy the template gave: the same components on every object.</summary>
    public bool Intact()
    {
        for (int i = 0; i < copies.Length; i++)
        {
            var comps = copies[i].components;
            int start = componentStart[i];
            if (comps.Count != componentStart[i + 1] - start) return false;
            for (int j = 0; j < comps.Count; j++) if (comps[j] != copyComponents[start + j]) return false;
        }
        return true;
    }
}

/// <summary>The sets of one runtime waiting to be copies again, per template.</summary>
internal sealed class CopyPool
{
    private readonly Dictionary<GameObject, Stack<CopySet>> free = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sets waiting in all pools (for tests and the allocation report).</summary>
    public int FreeCount { get; private set; }

    /// <summary>An object of a set has been destroyed; the last one takes the set back to its pool.</summary>
    public void Gone(GameObject go)
    {
        var set = go.copySet!;
        if (--set.live > 0) return;
        if (!set.Intact()) { foreach (var c in set.copies) c.copySet = null; return; }
        if (!free.TryGetValue(set.template, out var stack)) free[set.template] = stack = new Stack<CopySet>();
        stack.Push(set);
        FreeCount++;
    }

    public bool TryTake(GameObject template, out CopySet set)
    {
        if (free.TryGetValue(template, out var stack) && stack.Count > 0)
        {
            set = stack.Pop();
            FreeCount--;
            return true;
        }
        set = null!;
        return false;
    }

    public void Clear()
    {
        free.Clear();
        FreeCount = 0;
    }
}

/// <summary>Fills a set that came back from its pool again from its template.</summary>
internal static class Refill
{
    public static GameObject Run(CopySet set, Copier.CopyContext ctx)
    {
        var copies = set.copies;
        set.live = copies.Length;
        // Undo whatever its last life did to the tree: detached children, objects parented below it.
        for (int i = 0; i < copies.Length; i++) copies[i].Transform.DetachFromParentSilently();
        for (int i = 0; i < copies.Length; i++)
        {
            var ch = copies[i].Transform.children;
            while (ch.Count > 0) ch[^1].DetachFromParentSilently();
        }
        for (int i = 0; i < copies.Length; i++)
        {
            var src = set.sources[i];
            var dst = copies[i];
            dst.instanceId = EngineObject.NewInstanceId();
            dst.destroyed = false;
            dst.scene = null;
            dst.Name = src.Name;
            dst.Tag = src.Tag;
            dst.Layer = src.Layer;
            dst.activeSelf = src.activeSelf;
            dst.Transform.ForgetPass();
            dst.Transform.CopyLocalFrom(src.Transform);
            if (set.parentOf[i] >= 0) dst.Transform.AttachSilently(copies[set.parentOf[i]].Transform);
            ctx.map[src] = dst;
        }
        var sources = set.sourceComponents;
        var targets = set.copyComponents;
        for (int j = 0; j < sources.Length; j++) ctx.map[sources[j]] = targets[j];
        for (int j = 0; j < sources.Length; j++)
        {
            FieldRefill.For(sources[j].GetType()).Fill(sources[j], targets[j], ctx);
            targets[j].ResetForReuse(sources[j]);
        }
        for (int j = 0; j < targets.Length; j++) targets[j].OnCopied();
        return copies[0];
    }
}

/// <summary>
/// Copies a template component's fields onto a copy made from it earlier, as the copier would onto
/// a fresh clone: plain fields straight across in one compiled step (no boxing), references remapped
/// into the set, arrays and lists of the template refilled in the copy's own array or list, fields
/// marked <see cref="NotCopiedAttribute"/> back to their first value (lists and dictionaries emptied).
/// </summary>
internal sealed class FieldRefill
{
    private static readonly ConcurrentDictionary<Type, FieldRefill> plans = new();
    // Lists of items that need no remapping are copied through their own type, without boxing.
    private static readonly ConcurrentDictionary<Type, Action<IList, IList>?> plainLists = new();

    private static Action<IList, IList>? PlainListCopy(Type listType)
    {
        var item = listType.GetGenericArguments()[0];
        if (Copier.ValueKindCache.NeedsDeep(item)) return null;
        return typeof(FieldRefill).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(item).CreateDelegate<Action<IList, IList>>();
    }

    private static void CopyList<T>(IList from, IList into)
    {
        var dst = (List<T>)into;
        dst.Clear();
        dst.AddRange((List<T>)from);
    }

    // What is compiled is one small method per type, emitted directly: the plain fields copied
    // across and the fields not copied set back, with no boxing. References (remapped into the
    // set) and the few fields that start as a fresh list or object go through reflection, which
    // reads and writes a reference without making garbage. A compiled accessor per field cost the
    // first refill of a zombie about 10 ms of compiling, and expression trees some more milliseconds
    // again on the first load of a scene.
    private readonly Action<object, object> plain;
    private readonly FieldInfo[] deep;
    private readonly (FieldInfo field, object? value)[] resets;
    private readonly FieldInfo[] freshResets;
    private readonly Type type;

    public static FieldRefill For(Type t) => plans.GetOrAdd(t, static ty => new FieldRefill(ty));

    private FieldRefill(Type type)
    {
        this.type = type;
        bool constructible = !type.IsAbstract && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
        object? prototype = constructible ? Activator.CreateInstance(type, nonPublic: true) : null;
        var copied = new List<FieldInfo>();
        var setBack = new List<(FieldInfo, object?)>();
        var deepList = new List<FieldInfo>();
        var resetList = new List<(FieldInfo, object?)>();
        var freshList = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NotCopiedAttribute>(false) is { } notCopied)
                {
                    if (notCopied.KeptByPool) continue;
                    object? fresh = prototype != null ? f.GetValue(prototype) : null;
                    if (!f.FieldType.IsValueType && fresh != null && fresh is not string) freshList.Add(f);
                    else if (f.IsInitOnly) resetList.Add((f, fresh)); // read-only: left to reflection, which may write it
                    else setBack.Add((f, fresh));
                    continue;
                }
                bool isDeep = Copier.ValueKindCache.NeedsDeep(f.FieldType) && !typeof(Asset).IsAssignableFrom(f.FieldType);
                if (isDeep) { deepList.Add(f); continue; }
                // A read-only plain field was copied from the template when the copy was first made and cannot have changed.
                if (f.IsInitOnly) continue;
                copied.Add(f);
            }
        }
        plain = Emit(type, copied, setBack);
        // Run once on the throwaway prototype, so that the method is compiled now and not by the
        // first refill.
        if (prototype != null) plain(prototype, prototype);
        deep = deepList.ToArray();
        resets = resetList.ToArray();
        freshResets = freshList.ToArray();
    }

    /// <summary>(source, target) => { target.f = source.f for each copied f; target.g = value for each set-back g; }</summary>
    private static Action<object, object> Emit(Type type, List<FieldInfo> copied, List<(FieldInfo field, object? value)> setBack)
    {
        if (type.IsValueType) throw new ArgumentException($"Only classes are refilled in place, not {type.Name}.");
        var values = new object?[setBack.Count];
        var method = new DynamicMethod("Refill" + type.Name, null, new[] { typeof(object?[]), typeof(object), typeof(object) }, typeof(FieldRefill).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var s = il.DeclareLocal(type);
        var d = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, s);
        il.Emit(OpCodes.Ldarg_2); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, d);
        foreach (var f in copied)
        {
            il.Emit(OpCodes.Ldloc, d);
            il.Emit(OpCodes.Ldloc, s);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        for (int i = 0; i < setBack.Count; i++)
        {
            var (f, value) = setBack[i];
            values[i] = value;
            // The first value, kept boxed in the array the method is bound to; unboxing a value
            // copies it out without making anything.
            il.Emit(OpCodes.Ldloc, d);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            il.Emit(OpCodes.Unbox_Any, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, object>)method.CreateDelegate(typeof(Action<object, object>), values);
    }

    public void Fill(object source, object target, Copier.CopyContext ctx)
    {
        plain(source, target);
        foreach (var (field, value) in resets) field.SetValue(target, value);
        object? fresh = null;
        foreach (var field in freshResets)
        {
            switch (field.GetValue(target))
            {
                case IList { IsFixedSize: false, IsReadOnly: false } list: list.Clear(); break;
                case IDictionary dict: dict.Clear(); break;
                default:
                    fresh ??= Activator.CreateInstance(type, nonPublic: true)!;
                    field.SetValue(target, field.GetValue(fresh));
                    break;
            }
        }
        foreach (var field in deep)
        {
            var v = field.GetValue(source);
            var previous = field.GetValue(target);
            var copied = RefillValue(ctx, v, previous);
            if (!ReferenceEquals(copied, previous)) field.SetValue(target, copied);
        }
    }

    /// <summary>
    /// The template's value <paramref name="v"/> as the copy gets it: what a fresh copy would get,
    /// but an array of the same kind and length, or a list of the same kind, that the copy already
    /// holds is filled again instead of made anew.
    /// </summary>
    private static object? RefillValue(Copier.CopyContext ctx, object? v, object? previous)
    {
        if (v == null || previous == null || v.GetType() != previous.GetType() || ReferenceEquals(v, previous)) return ctx.CopyValue(v);
        switch (v)
        {
            case Array a when a.Rank == 1 && ((Array)previous).Length == a.Length:
            {
                if (ctx.records.TryGetValue(a, out var done)) return done;
                var into = (Array)previous;
                ctx.records[a] = into;
                if (!Copier.ValueKindCache.NeedsDeep(a.GetType().GetElementType()!)) Array.Copy(a, into, a.Length);
                else for (int i = 0; i < a.Length; i++) into.SetValue(ctx.CopyValue(a.GetValue(i)), i);
                return into;
            }
            case IList list when Copier.ValueKindCache.For(v.GetType()) == Copier.ValueKind.List:
            {
                if (ctx.records.TryGetValue(list, out var done)) return done;
                var into = (IList)previous;
                ctx.records[list] = into;
                var plainCopy = plainLists.GetOrAdd(v.GetType(), PlainListCopy);
                if (plainCopy != null) { plainCopy(list, into); return into; }
                into.Clear();
                for (int i = 0; i < list.Count; i++) into.Add(ctx.CopyValue(list[i]));
                return into;
            }
            case not null when Copier.ValueKindCache.For(v.GetType()) == Copier.ValueKind.Record:
            {
                if (ctx.records.TryGetValue(v, out var done)) return done;
                ctx.records[v] = previous;
                For(v.GetType()).Fill(v, previous, ctx);
                return previous;
            }
            default: return ctx.CopyValue(v);
        }
    }

}
