using System.Reflection;

namespace Coldwake.Engine;

/// <summary>
/// Code attached to an animation state, called with the animated object when the state is entered,
/// each frame while it is current, and when it is left. Hooks are shared assets: one instance serves
/// every object whose controller has the state, so keep per-object data on the object, not here.
/// </summary>
public abstract class StateHook : Asset
{
    /// <summary>The state became current or the target of a blend (once per entry, also on a restart by Play).</summary>
    public virtual void OnStateEnter(Animator animator, int layer) { }
    /// <summary>Each frame while the state is current, after the animation advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, int layer) { }
    /// <summary>The state stopped being current or blended to.</summary>
    public virtual void OnStateExit(Animator animator, int layer) { }

    private static readonly Dictionary<Type, bool> updates = new();

    internal bool WantsUpdate()
    {
        var t = GetType();
        lock (updates)
        {
            if (updates.TryGetValue(t, out var w)) return w;
            var m = t.GetMethod(nameof(OnStateUpdate), BindingFlags.Instance | BindingFlags.Public, new[] { typeof(Animator), typeof(int) });
            w = m != null && m.DeclaringType != typeof(StateHook);
            updates[t] = w;
            return w;
        }
    }
}
