/*
 * Builds two kinds of scene dressing: a point light with an optional bulb, and a fire made of two
 * particle systems. Each method makes a root object at the given world position and hangs the
 * extra part, bulb or sparks, under it as a child, so that part follows the root. Fire adds no
 * light of its own.
 */
using System.Numerics;
using Coldwake.Engine;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>Lights and fires the scenes put around their levels.</summary>
public static class SceneProps
{
    /// <summary>A point lamp, with a small glowing bulb when <paramref name="bulb"/> is given.</summary>
    public static Light Lamp(string name, Vector3 position, Color color, float intensity, float range, Material? bulb = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        if (bulb != null)
        {
            var b = new GameObject(name + "Bulb", go);
            b.Transform.LocalScale = new Vector3(0.18f);
            var r = b.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Sphere;
            r.SharedMaterial = bulb;
            // The light sits at the bulb's centre, so a shadow-casting sphere would enclose it.
            r.CastShadows = false;
        }
        return l;
    }

    /// <summary>Flames rising from <paramref name="at"/> with sparks drifting off them.</summary>
    public static GameObject Fire(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(-90, 0, 0); // the cone points along +Z: turn it up
        var ps = go.AddComponent<ParticleSystem>();
        ps.SharedMaterial = Kit.Mat("Flame", Color.White, blend: BlendMode.Additive, unlit: true);
        ps.StartLifetime = new FloatRange(0.5f, 0.9f);
        ps.StartSpeed = new FloatRange(0.8f, 1.6f);
        ps.StartSize = new FloatRange(0.25f, 0.45f);
        ps.StartColor = new Color(1f, 0.6f, 0.2f, 0.85f);
        ps.ColorOverLifetime = true;
        // Alpha ends at 0, so a flame fades out over its life instead of vanishing while still
        // bright.
        ps.EndColor = new Color(0.8f, 0.15f, 0.05f, 0f);
        ps.EndSizeFactor = 0.4f;
        // At 45 a second and at most 0.9 seconds of life, about 41 flames live at once, well under
        // the cap of 120.
        ps.EmissionRate = 45f;
        ps.ShapeAngle = 12f;
        ps.ShapeRadius = 0.2f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.MaxParticles = 120;

        // No rotation is set here: as a child, this object takes the upward turn from the fire.
        var sparks = new GameObject("Sparks", go);
        var sp = sparks.AddComponent<ParticleSystem>();
        sp.SharedMaterial = Kit.Mat("Spark", Color.White, blend: BlendMode.Additive, unlit: true);
        sp.StartLifetime = new FloatRange(0.8f, 1.4f);
        sp.StartSpeed = new FloatRange(1.5f, 3f);
        sp.StartSize = new FloatRange(0.04f, 0.07f);
        sp.StartColor = new Color(1f, 0.8f, 0.4f);
        sp.ColorOverLifetime = true;
        sp.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        sp.GravityModifier = 0.3f;
        sp.EmissionRate = 12f;
        sp.ShapeAngle = 30f;
        sp.SimulationSpace = ParticleSpace.World;
        return go;
    }
}
