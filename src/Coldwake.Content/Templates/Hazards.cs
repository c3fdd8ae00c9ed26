using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>Standing hazards the levels share: the fire anomaly and the radiation of a wreck.</summary>
public static class Hazards
{
    /// <summary>
    /// A fire anomaly: an 8 m volume around <paramref name="at"/> (on the ground) in which a flame
    /// source lights at a random spot of a 3 m box, turns to the player and burns along its ray; it
    /// can be shot out.
    /// </summary>
    public static FireAnomaly FireAnomaly(Vector3 at)
    {
        var fire = Zones.Box<FireAnomaly>("FireAnomaly", at + new Vector3(0, 1.2f, 0), new Vector3(8f, 3f, 8f));
        var root = fire.GameObject;

        var source = Kit.Part(root, "FlameSource", Primitives.Sphere, Kit.Glow("anomalyCore", new Color(1f, 0.45f, 0.1f)), Vector3.Zero, new Vector3(0.35f), shadows: false);
        source.Tag = "Anomaly";
        source.AddComponent<SphereCollider>().Radius = 0.5f;
        var glow = source.AddComponent<Light>();
        glow.Type = LightType.Point; glow.Color = new Color(1f, 0.5f, 0.2f); glow.Intensity = 2f; glow.Range = 6f;
        source.SetActive(false);
        var area = new GameObject("FlameHeat", root) { Layer = Layers.IgnoreRaycast };
        var heat = area.AddComponent<SphereCollider>();
        heat.IsTrigger = true;
        heat.Radius = 1.2f;
        var burn = area.AddComponent<DamageZone>();
        burn.rate = 0.5f; burn.damagePower = 3f;
        area.SetActive(false);
        var spawnBox = new GameObject("SpawnBox", root);
        var box = spawnBox.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 0.8f, 3f);
        box.Enabled = false; // only its size is read: where the flame may appear

        var flameGo = new GameObject("AnomalyFlame");
        var flame = flameGo.AddComponent<ParticleSystem>();
        flame.PlayOnAwake = false;
        flame.SharedMaterial = Kit.Mat("anomalyFlame", Color.White, blend: BlendMode.Additive, unlit: true);
        flame.StartLifetime = new FloatRange(0.35f, 0.6f);
        flame.StartSpeed = new FloatRange(6f, 10f);
        flame.StartSize = new FloatRange(0.2f, 0.4f);
        flame.StartColor = new Color(1f, 0.6f, 0.2f, 0.9f);
        flame.ColorOverLifetime = true;
        flame.EndColor = new Color(0.8f, 0.1f, 0.05f, 0f);
        flame.EndSizeFactor = 2f;
        flame.EmissionRate = 70f;
        flame.ShapeAngle = 6f;
        flame.SimulationSpace = ParticleSpace.World;

        fire.damageZone = source;
        fire.damageArea = area;
        fire.spawnZone = box;
        fire.flameEffect = flame;
        fire.damage = 0.4f;
        fire.showEffect = Effects.Burst("AnomalyShow", new Color(1f, 0.7f, 0.3f), new Color(1f, 0.3f, 0.1f, 0f), 25, 3f, 0.2f, 0.6f);
        fire.deathEffect = Effects.Burst("AnomalyDeath", new Color(0.5f, 0.45f, 0.4f, 0.8f), new Color(0.2f, 0.2f, 0.2f, 0f), 30, 2f, 0.3f, 1f, -0.3f);
            return fire;
    }

    /// <summary>
    /// Ground that irradiates: inside the box of <paramref name="size"/> standing on <paramref name="at"/>
    /// the player gains <paramref name="radiation"/> and loses <paramref name="damage"/> health each second.
    /// </summary>
    public static DamageZone Radiation(string name, Vector3 at, Vector3 size, float radiation, float damage = 0f)
    {
        var zone = Zones.Box<DamageZone>(name, at + new Vector3(0, size.Y / 2, 0), size);
        zone.rate = 1f; zone.damagePower = damage; zone.addRadiation = radiation;
        return zone;
    }
}
