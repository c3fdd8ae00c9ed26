using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Content;

/// <summary>Invisible trigger volumes that level scripts hang their zone behaviours on.</summary>
public static class Zones
{
    /// <summary>A trigger box of <paramref name="size"/> centred at <paramref name="centre"/> carrying <typeparamref name="T"/>; rays pass through it.</summary>
    public static T Box<T>(string name, Vector3 centre, Vector3 size, GameObject? parent = null) where T : Component, new()
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.Layer = Layers.IgnoreRaycast;
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return go.AddComponent<T>();
    }
}
