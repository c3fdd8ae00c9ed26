using System.Diagnostics.CodeAnalysis;

namespace Coldwake.Engine;

/// <summary>
/// Base of everything the runtime can destroy: scene objects, components and assets.
/// A destroyed object stays a valid C# reference but reads as "none" through <see cref="ObjectExtensions.Exists"/>.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    [NotCopied] internal int instanceId = NewInstanceId();
    [NotCopied] internal bool destroyed;

    internal static int NewInstanceId() => Interlocked.Increment(ref nextId);

    /// <summary>Unique per object, also for copies.</summary>
    public int InstanceId => instanceId;

    /// <summary>True once the runtime has carried out a destruction of this object.</summary>
    public bool IsDestroyed => destroyed;

    public abstract string Name { get; set; }

    /// <summary>Copies a template (a scene object or a component's object) into the running scene.</summary>
    public static T Instantiate<T>(T template) where T : EngineObject
        => Copier.Instantiate(template, null, null, null, false);

    /// <summary>Copies a template under <paramref name="parent"/>, keeping the template's local placement relative to it.</summary>
    public static T Instantiate<T>(T template, Transform? parent) where T : EngineObject
        => Copier.Instantiate(template, parent, null, null, false);

    /// <summary>Copies a template under <paramref name="parent"/>; with <paramref name="worldPositionStays"/> the template's placement is taken as world placement.</summary>
    public static T Instantiate<T>(T template, Transform? parent, bool worldPositionStays) where T : EngineObject
        => Copier.Instantiate(template, parent, null, null, worldPositionStays);

    /// <summary>Copies a template and places the copy at a world position and rotation.</summary>
    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Copier.Instantiate(template, parent, position, rotation, false);

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of scaled time. Safe to repeat.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        GameRuntime.Current.Destruction.Request(obj, delay);
    }

    /// <summary>Destroys at once. For tools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        GameRuntime.Current.Destruction.DestroyNow(obj);
    }

    /// <summary>Every live, active component of kind <typeparamref name="T"/> in the running scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => GameRuntime.Current.ActiveScene.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => GameRuntime.Current.ActiveScene.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class ObjectExtensions
{
    /// <summary>The game's "if X exists": false for a never-set reference and for a destroyed object.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>
    /// "If X exists" for a reference kept past the object's death: false also once the object has
    /// come back as a later copy of a pooled template (see <see cref="GameObject.PoolCopies"/>).
    /// <paramref name="life"/> is the object's <see cref="EngineObject.InstanceId"/> when the
    /// reference was taken; 0 (never taken) tests existence alone.
    /// </summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj, int life) => obj.Exists() && (life == 0 || obj.instanceId == life);

    /// <summary>A transform exists while its object does.</summary>
    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.GameObject.destroyed;
}

/// <summary>A field marked so is reset to its default in copies: runtime state that belongs to one live object.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
    /// <summary>
    /// A pooled copy handed out again keeps what the field held (a reusable routine body, a buffer):
    /// it holds no state of the last life, only something the copy would otherwise make again.
    /// </summary>
    public bool KeptByPool { get; init; }
}

/// <summary>
/// Data shared between copies and never copied: clips, meshes, materials, textures, text resources.
/// </summary>
public abstract class Asset : EngineObject
{
    public override string Name { get; set; } = "";
}

/// <summary>A shipped text resource, such as a text table.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, string text) { Name = name; Text = text; }
    public string Text { get; }
}
