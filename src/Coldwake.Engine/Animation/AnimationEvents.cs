using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Coldwake.Engine;

/// <summary>
/// Calls a state event's method by name on the behaviours of the animated object. The lookup per
/// (behaviour type, method name) is done once and compiled into a direct call, so an event costs
/// no reflection and no allocation after the first time.
/// </summary>
internal static class AnimationEvents
{
    private sealed class Invoker
    {
        public Action<Behaviour>? none;
        public Action<Behaviour, string?>? withString;
        public Action<Behaviour, float>? withFloat;
        public Action<Behaviour, int>? withInt;
        public bool Any => none != null || withString != null || withFloat != null || withInt != null;
    }

    private static readonly ConcurrentDictionary<(Type, string), Invoker?> cache = new();
    [ThreadStatic] private static List<Behaviour>? scratch;

    /// <summary>Calls the method on every behaviour of <paramref name="go"/> that has it; returns how many received it.</summary>
    public static int Send(GameObject go, StateEvent e)
    {
        var list = scratch ?? new List<Behaviour>();
        scratch = null; // a handler that somehow sends again gets its own list
        int received = 0;
        try
        {
            list.Clear();
            go.GetComponents(list);
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.destroyed) continue;
                var inv = cache.GetOrAdd((b.GetType(), e.Method), static k => Build(k.Item1, k.Item2));
                if (inv == null) continue;
                try
                {
                    if (Call(inv, b, e)) received++;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Animation event {e.Method} on {b.GetType().Name} of '{go.Name}'");
                }
            }
        }
        finally
        {
            list.Clear();
            scratch = list;
        }
        return received;
    }

    private static bool Call(Invoker inv, Behaviour b, StateEvent e)
    {
        switch (e.Kind)
        {
            case AnimationEventArg.String when inv.withString != null: inv.withString(b, e.StringArgument); return true;
            case AnimationEventArg.Float when inv.withFloat != null: inv.withFloat(b, e.FloatArgument); return true;
            case AnimationEventArg.Int when inv.withInt != null: inv.withInt(b, e.IntArgument); return true;
        }
        if (inv.none != null) { inv.none(b); return true; }
        // An argument the method does not take, or no argument for a method that takes one: pass what the event has (or the default).
        if (inv.withString != null) { inv.withString(b, e.StringArgument); return true; }
        if (inv.withFloat != null) { inv.withFloat(b, e.Kind == AnimationEventArg.Int ? e.IntArgument : e.FloatArgument); return true; }
        if (inv.withInt != null) { inv.withInt(b, e.IntArgument); return true; }
        return false;
    }

    private static Invoker? Build(Type type, string name)
    {
        var inv = new Invoker();
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) inv.none ??= Compile<Action<Behaviour>>(type, m, null);
                else if (ps.Length == 1)
                {
                    var pt = ps[0].ParameterType;
                    if (pt == typeof(string)) inv.withString ??= Compile<Action<Behaviour, string?>>(type, m, typeof(string));
                    else if (pt == typeof(float)) inv.withFloat ??= Compile<Action<Behaviour, float>>(type, m, typeof(float));
                    else if (pt == typeof(int)) inv.withInt ??= Compile<Action<Behaviour, int>>(type, m, typeof(int));
                }
            }
        }
        return inv.Any ? inv : null;
    }

    private static TDelegate Compile<TDelegate>(Type type, MethodInfo m, Type? argType) where TDelegate : Delegate
    {
        var self = Expression.Parameter(typeof(Behaviour), "self");
        var target = Expression.Convert(self, m.DeclaringType!);
        if (argType == null)
            return Expression.Lambda<TDelegate>(Expression.Call(target, m), self).Compile();
        var arg = Expression.Parameter(argType, "arg");
        return Expression.Lambda<TDelegate>(Expression.Call(target, m, arg), self, arg).Compile();
    }
}
