/*
 * Sets up the colliders and bodies that physics tests share, and records the engine callbacks
 * those objects receive. Each Build method creates a GameObject at the given position, adds and
 * configures its components, and returns the one a test goes on to use. EventLog turns trigger and
 * collision calls into strings that a test can compare as a list, and keeps the Collision objects
 * for closer checks.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>Writes every trigger and collision call into a shared journal as "object:kind:other".</summary>
public sealed class EventLog : Behaviour
{
    /// <summary>
    /// Tests may assign one list to several logs to get a single sequence; calls made before the
    /// swap stay in the old list.
    /// </summary>
    public List<string> journal = new();
    public List<Collision> collisions = new();
    public Action? onHit;

    protected internal override void OnTriggerEnter(Collider other) => journal.Add($"{Name}:enter:{other.Name}");
    protected internal override void OnTriggerExit(Collider other) => journal.Add($"{Name}:exit:{other.Name}");
    protected internal override void OnCollisionEnter(Collision collision)
    {
        journal.Add($"{Name}:hit:{collision.GameObject.Name}");
        collisions.Add(collision);
        // Runs last, so a handler already finds this hit in both lists.
        onHit?.Invoke();
    }
}

public static class Build
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = GameObject.Create(name, position);
        go.Layer = layer;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, bool gravity = true)
    {
        var go = GameObject.Create(name, position);
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>A bullet as the game makes them: a small box on a continuous body, flying without gravity.</summary>
    public static Rigidbody Bullet(Vector3 position, Vector3 velocity, List<string>? journal = null)
    {
        var go = GameObject.Create("bullet", position);
        go.Layer = 12;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // At 400 units a second a 0.02 s step carries the bullet 8 units, forty times its length,
        // so checking only where each step ends could miss a target.
        rb.Continuous = true;
        rb.Mass = 0.01f;
        rb.Velocity = velocity;
        var log = go.AddComponent<EventLog>();
        if (journal != null) log.journal = journal;
        return rb;
    }
}
