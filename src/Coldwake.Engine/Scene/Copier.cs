using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Coldwake.Engine;

/// <summary>
/// Copies template hierarchies. Components are cloned field by field: references to objects and
/// components inside the copied hierarchy point at their copies, references outside stay; lists,
/// arrays, dictionaries and plain data records are copied by value; assets are shared; delegates
/// bound to copied components are re-bound to the copies. What reflection finds is cached per type,
/// so a copy costs a shallow clone per component plus work only on fields that hold references.
/// </summary>
internal static class Copier
{
    public static T Instantiate<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        using var part = LoadProfile.Measure("copies");
        if (template.IsDestroyed) throw new ArgumentException($"Cannot copy destroyed '{template.Name}'.");
        GameObject srcRoot = template switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Only scene objects and components can be copied, not {template.GetType().Name}."),
        };
        if (parent != null && parent.GameObject.IsDestroyed) throw new ArgumentException("The parent is destroyed.");

        // Contexts are kept for the next copy, so spawning in a fight does not make garbage of its
        // maps; a copy made while another is in progress (from OnCopied) takes a context of its own.
        var spare = spareContexts ??= new Stack<CopyContext>();
        var ctx = spare.Count > 0 ? spare.Pop() : new CopyContext();
        var pool = GameRuntime.Current.Destruction.Pool;
        GameObject copyRoot;
        if (srcRoot.PoolCopies && srcRoot.IsTemplate && pool.TryTake(srcRoot, out var reused)) copyRoot = Refill.Run(reused, ctx);
        else
        {
            copyRoot = CloneTree(srcRoot, ctx);
            foreach (var (src, dst) in ctx.componentPairs) FieldPlan.For(src.GetType()).FixUp(dst, ctx);
            foreach (var (_, dst) in ctx.componentPairs) dst.OnCopied();
            if (srcRoot.PoolCopies && srcRoot.IsTemplate) _ = new CopySet(srcRoot, ctx.objectPairs, ctx.componentPairs);
        }
        var result = template is GameObject ? copyRoot : ctx.map[template];
        ctx.Clear();
        spare.Push(ctx);

        var scene = parent?.GameObject.scene ?? GameRuntime.Current.ActiveScene;
        Adopt(copyRoot, scene);

        if (parent != null)
        {
            if (position.HasValue || worldPositionStays)
            {
                var wp = position ?? srcRoot.Transform.Position;
                var wr = rotation ?? srcRoot.Transform.Rotation;
                copyRoot.Transform.AttachSilently(parent);
                copyRoot.Transform.Position = wp;
                copyRoot.Transform.Rotation = wr;
            }
            else copyRoot.Transform.AttachSilently(parent);
        }
        else
        {
            scene.roots.Add(copyRoot);
            if (position.HasValue) copyRoot.Transform.Position = position.Value;
            if (rotation.HasValue) copyRoot.Transform.Rotation = rotation.Value;
            else if (srcRoot.Transform.Parent != null) copyRoot.Transform.Rotation = srcRoot.Transform.Rotation;
            if (!position.HasValue && srcRoot.Transform.Parent != null) copyRoot.Transform.Position = srcRoot.Transform.Position;
        }

        // Effective active flags are worked out afresh, top down, by the activation walk.
        Lifecycle.MarkInactive(copyRoot);
        if (copyRoot.activeSelf && (parent == null || parent.GameObject.activeInHierarchy)) Lifecycle.ActivateTree(copyRoot);

        return (T)(object)result;
    }

    [ThreadStatic] private static Stack<CopyContext>? spareContexts;

    private static GameObject CloneTree(GameObject src, CopyContext ctx)
    {
        var dst = new GameObject(src.Name, (Scene?)null) { Tag = src.Tag, Layer = src.Layer };
        dst.activeSelf = src.activeSelf;
        dst.Transform.CopyLocalFrom(src.Transform);
        ctx.map[src] = dst;
        ctx.objectPairs.Add((src, dst));
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = c.CloneShallow();
            cc.gameObject = dst;
            dst.components.Add(cc);
            ctx.map[c] = cc;
            ctx.componentPairs.Add((c, cc));
        }
        foreach (var child in src.Transform.children)
        {
            if (child.GameObject.destroyed) continue;
            var cc = CloneTree(child.GameObject, ctx);
            cc.Transform.AttachSilently(dst.Transform);
        }
        return dst;
    }

    private static void Adopt(GameObject go, Scene scene)
    {
        go.scene = scene;
        go.Transform.ListForPass();
        foreach (var c in go.Transform.children) Adopt(c.GameObject, scene);
    }

    internal sealed class CopyContext
    {
        public readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component src, Component dst)> componentPairs = new();
        public readonly List<(GameObject src, GameObject dst)> objectPairs = new();
        public readonly Dictionary<object, object> records = new(ReferenceEqualityComparer.Instance);

        public void Clear()
        {
            map.Clear();
            componentPairs.Clear();
            objectPairs.Clear();
            records.Clear();
        }

        public object? CopyValue(object? v)
        {
            switch (v)
            {
                case null: return null;
                case string: return v;
                case Asset: return v;
                case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
                case Transform tr: return map.TryGetValue(tr.GameObject, out var owner) ? ((GameObject)owner).Transform : tr;
                case Delegate d: return RebindDelegate(d);
            }
            var t = v.GetType();
            var kind = ValueKindCache.For(t);
            switch (kind)
            {
                case ValueKind.Shared: return v;
                case ValueKind.Array: return CopyArray((Array)v);
                case ValueKind.List: return CopyList((IList)v, t);
                case ValueKind.Dictionary: return CopyDictionary((IDictionary)v, t);
                case ValueKind.Set: return CopySet(v, t);
                case ValueKind.Struct:
                {
                    var boxed = ValueKindCache.Clone(v);
                    FieldPlan.For(t).FixUp(boxed, this);
                    return boxed;
                }
                case ValueKind.Record:
                {
                    if (records.TryGetValue(v, out var done)) return done;
                    var copy = ValueKindCache.Clone(v);
                    records[v] = copy;
                    FieldPlan.For(t).FixUp(copy, this);
                    return copy;
                }
                default: return v;
            }
        }

        private object RebindDelegate(Delegate d)
        {
            var list = d.GetInvocationList();
            bool changed = false;
            var parts = new Delegate[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                var part = list[i];
                if (part.Target is EngineObject eo && map.TryGetValue(eo, out var mapped))
                {
                    parts[i] = Delegate.CreateDelegate(part.GetType(), mapped, part.Method);
                    changed = true;
                }
                else parts[i] = part;
            }
            return changed ? Delegate.Combine(parts)! : d;
        }

        private Array CopyArray(Array a)
        {
            if (!ValueKindCache.NeedsDeep(a.GetType().GetElementType()!)) return (Array)a.Clone();
            if (records.TryGetValue(a, out var done)) return (Array)done;
            var copy = (Array)a.Clone();
            records[a] = copy;
            if (a.Rank == 1)
                for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i)), i);
            return copy;
        }

        private IList CopyList(IList list, Type t)
        {
            if (records.TryGetValue(list, out var done)) return (IList)done;
            // The parameterless constructor: one taking the capacity is invoked through a stub
            // the runtime compiles for each list type, a compilation per type at a scene's load.
            var copy = (IList)Activator.CreateInstance(t)!;
            records[list] = copy;
            bool deep = ValueKindCache.NeedsDeep(t.GetGenericArguments()[0]);
            for (int i = 0; i < list.Count; i++) copy.Add(deep ? CopyValue(list[i]) : list[i]);
            return copy;
        }

        private IDictionary CopyDictionary(IDictionary dict, Type t)
        {
            if (records.TryGetValue(dict, out var done)) return (IDictionary)done;
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            records[dict] = copy;
            foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key)!] = CopyValue(e.Value);
            return copy;
        }

        private object CopySet(object set, Type t)
        {
            if (records.TryGetValue(set, out var done)) return done;
            var copy = Activator.CreateInstance(t)!;
            records[set] = copy;
            var add = t.GetMethod("Add")!;
            foreach (var item in (IEnumerable)set) add.Invoke(copy, new[] { CopyValue(item) });
            return copy;
        }
    }

    internal enum ValueKind { Shared, Array, List, Dictionary, Set, Struct, Record }

    internal static class ValueKindCache
    {
        private static readonly ConcurrentDictionary<Type, ValueKind> kinds = new();
        private static readonly ConcurrentDictionary<Type, bool> deep = new();
        private static readonly Func<object, object> memberwiseClone =
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

        public static object Clone(object o) => memberwiseClone(o);

        public static ValueKind For(Type t) => kinds.GetOrAdd(t, Classify);

        private static ValueKind Classify(Type t)
        {
            if (t.IsArray) return ValueKind.Array;
            if (t.IsGenericType)
            {
                var g = t.GetGenericTypeDefinition();
                if (g == typeof(List<>)) return ValueKind.List;
                if (g == typeof(Dictionary<,>)) return ValueKind.Dictionary;
                if (g == typeof(HashSet<>)) return ValueKind.Set;
            }
            if (t.IsValueType) return NeedsDeep(t) ? ValueKind.Struct : ValueKind.Shared;
            if (IsPlainRecord(t)) return ValueKind.Record;
            return ValueKind.Shared;
        }

        /// <summary>Plain data records are our own classes that are not runtime objects; library classes are shared.</summary>
        private static bool IsPlainRecord(Type t)
        {
            if (t.IsAbstract && t.IsSealed) return false;
            if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
            if (typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)) return false;
            var ns = t.Namespace ?? "";
            if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)) return false;
            if (typeof(IEnumerator).IsAssignableFrom(t)) return false; // iterator state machines belong to their routine
            if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) return false;
            return t.IsClass;
        }

        /// <summary>Whether values of this declared type can hold something that a copy must remap or duplicate.</summary>
        public static bool NeedsDeep(Type t) => deep.GetOrAdd(t, static ty => ComputeNeedsDeep(ty, new HashSet<Type>()));

        private static bool ComputeNeedsDeep(Type t, HashSet<Type> seen)
        {
            if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return false;
            if (t.IsPointer) return false;
            if (!t.IsValueType) return true; // any reference may point into the hierarchy or at a record
            if (Nullable.GetUnderlyingType(t) is { } u) return ComputeNeedsDeep(u, seen);
            if (t.Namespace is "System.Numerics" || t == typeof(DateTime) || t == typeof(TimeSpan) || t == typeof(Guid)) return false;
            if (!seen.Add(t)) return false;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (ComputeNeedsDeep(f.FieldType, seen)) return true;
            return false;
        }
    }

    /// <summary>The fields of one type that a copy has to touch after the shallow clone.</summary>
    internal sealed class FieldPlan
    {
        private static readonly ConcurrentDictionary<Type, FieldPlan> plans = new();

        private readonly Access[] deepFields;
        // Fields not to copy get the value a freshly made instance has: value types from one
        // prototype made once, reference types (lists made in field initialisers) from a fresh
        // instance per copy so that copies never share them.
        private readonly (Access field, object? value)[] valueResets;
        private readonly Access[] referenceResets;
        // Fields not to copy that start as an empty list, dictionary or set: a new empty one each copy,
        // without making a whole fresh component to take it from.
        private readonly (Access field, Type collection)[] emptyResets;
        private readonly Type type;
        private readonly bool constructible;

        public static FieldPlan For(Type t) => plans.GetOrAdd(t, static ty => new FieldPlan(ty));

        private FieldPlan(Type type)
        {
            this.type = type;
            constructible = !type.IsAbstract && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);
            object? prototype = constructible ? Activator.CreateInstance(type, nonPublic: true) : null;
            var deepList = new List<Access>();
            var valueList = new List<(Access, object?)>();
            var refList = new List<Access>();
            var emptyList = new List<(Access, Type)>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotCopiedAttribute), false))
                    {
                        object? fresh = prototype != null ? f.GetValue(prototype) : null;
                        if (f.FieldType.IsValueType || fresh == null || fresh is string) valueList.Add((new Access(f), fresh));
                        else if (fresh is ICollection { Count: 0 } && fresh.GetType().GetConstructor(Type.EmptyTypes) != null)
                            emptyList.Add((new Access(f), fresh.GetType()));
                        else refList.Add(new Access(f));
                        continue;
                    }
                    if (!ValueKindCache.NeedsDeep(f.FieldType)) continue;
                    if (typeof(Asset).IsAssignableFrom(f.FieldType)) continue;
                    deepList.Add(new Access(f));
                }
            }
            deepFields = deepList.ToArray();
            valueResets = valueList.ToArray();
            referenceResets = refList.ToArray();
            emptyResets = emptyList.ToArray();
        }

        public void FixUp(object target, CopyContext ctx)
        {
            // Fields are read and written through reflection, which the runtime serves from the
            // field's offset: accessors compiled per field saved a few per cent of a copy and cost
            // a compilation each, most of them while a scene loaded.
            foreach (var (field, value) in valueResets) field.Set(target, value);
            foreach (var (field, collection) in emptyResets) field.Set(target, Activator.CreateInstance(collection));
            if (referenceResets.Length > 0)
            {
                var fresh = Activator.CreateInstance(type, nonPublic: true)!;
                foreach (var field in referenceResets) field.Set(target, field.Get(fresh));
            }
            foreach (var field in deepFields)
            {
                var v = field.Get(target);
                if (v == null) continue;
                var copied = ctx.CopyValue(v);
                if (!ReferenceEquals(copied, v)) field.Set(target, copied);
            }
        }

        /// <summary>Reads and writes one field.</summary>
        private sealed class Access
        {
            private readonly FieldInfo f;

            public Access(FieldInfo f) { this.f = f; }

            public object? Get(object o) => f.GetValue(o);

            public void Set(object o, object? v) => f.SetValue(o, v ?? (f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null));
        }
    }
}
