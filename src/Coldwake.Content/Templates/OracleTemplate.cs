/*
 * Builds the oracle as a template on first request and keeps it, along with its arc and animator
 * controller, in static fields for later calls. Create puts the collider, hit points and animator
 * on the root, then hangs the visible figure, the shield sphere and the three emitters beneath it.
 * OracleEnemy is the hub: it is handed the hit points, the shield object and each emitter's
 * LightingEffect as they are made. The hover clip finds its joints by path, so the names in
 * BuildController and Create have to agree.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The oracle: a hooded, legless figure floating above the floor, a great violet eye where its face
/// should be and two slow rings turning around it, humming. It does not move or strike; its
/// servants do. Three emitters on its shoulders and crown throw violet arcs to them, and while
/// any lives a violet sphere around it throws the player's bullets back. Its body is a breakable
/// object, immune until the shield drops.
/// </summary>
public static class OracleTemplate
{
    /// <summary>
    /// Shared by all callers. The two objects are tested with Exists() and built again if they are
    /// gone, while the controller is made once and kept.
    /// </summary>
    private static GameObject? template, arc;
    private static AnimatorController? controller;

    public static GameObject Get() => template.Exists() ? template : template = Kit.Template(Create);

    public static AnimatorController Controller => controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Oracle");
        // Paths start at the root, which carries the Animator. Renaming or re-parenting Figure,
        // Hood, RingA or RingB in Create would leave these tracks without their target.
        var hover = new AnimationClipBuilder("Hover", 3f)
            .AddBob("Figure", new Vector3(0, 0.15f, 0))
            .AddSwing("Figure/Hood", Vector3.UnitX, 6f, 0.25f)
            .AddSwing("Figure/RingA", Vector3.UnitY, 180f)
            .AddSwing("Figure/RingB", Vector3.UnitY, -180f, 0.5f)
            .Build();
        c.BaseLayer.AddState("Hover", hover, loop: true);
        return c;
    }

    /// <summary>A violet arc: the line every emitter copies.</summary>
    public static GameObject Arc
    {
        get
        {
            if (arc.Exists()) return arc;
            arc = GameObject.CreateTemplate("OracleArc");
            arc.PoolCopies = true; // flashed and removed by its emitter, which lets go of it then
            var line = arc.AddComponent<LineRenderer>();
            line.SharedMaterial = Kit.Mat("oracleArc", Color.White, blend: BlendMode.Additive, unlit: true);
            line.StartWidth = 0.07f; line.EndWidth = 0.03f;
            line.StartColor = new Color(0.95f, 0.7f, 1f); line.EndColor = new Color(0.6f, 0.3f, 1f, 0.8f);
            return arc;
        }
    }

    /// <summary>
    /// Builds a new root on each call, while the controller and the arc are reused; Get is the
    /// cached way in.
    /// </summary>
    public static GameObject Create()
    {
        var root = GameObject.CreateTemplate("Oracle");
        root.Tag = "Damaged";
        root.Layer = Kit.EnemyLayer;
        var body = root.AddComponent<CapsuleCollider>();
        // Centred at 1.5 with height 2.2, the capsule runs from 0.4 to 2.6 above the floor,
        // roughly hem to crown.
        body.Center = new Vector3(0, 1.5f, 0); body.Radius = 0.45f; body.Height = 2.2f;
        var shell = root.AddComponent<DestroyedObject>();
        shell.hp = 150f;
        shell.isImmune = true;
        shell.destroyEffect = Effects.Burst("OracleDeath", new Color(0.9f, 0.6f, 1f), new Color(0.4f, 0.1f, 0.9f, 0f), 90, 5f, 0.14f, 1.4f, -0.3f, EnemyParts.Warp);
        root.AddComponent<Animator>().Controller = Controller;
        EnemyParts.Voice(root, EnemyParts.OracleHum, 0.5f, 30f);

        var violet = Kit.Glow("oracleViolet", new Color(0.75f, 0.35f, 1f));
        var cloth = Kit.Mat("oracleCloth", new Color(0.16f, 0.12f, 0.2f), texture: TextureGen.Noise(64, new Color(0.6f, 0.55f, 0.65f), Color.White, seed: 71, name: "oracleClothNoise"));
        // The bob moves this joint, not the root, so the collider, shield and emitters hold still
        // while the robe, hood and rings float.
        var figure = Kit.Joint(root, "Figure", new Vector3(0, 0.5f, 0));
        Kit.Part(figure, "Robe", Primitives.Cylinder, cloth, new Vector3(0, 0.75f, 0), new Vector3(0.7f, 0.75f, 0.7f));
        Kit.Part(figure, "Hem", Primitives.Cylinder, cloth, new Vector3(0, 0.08f, 0), new Vector3(0.9f, 0.08f, 0.9f));
        var hood = Kit.Joint(figure, "Hood", new Vector3(0, 1.65f, 0));
        Kit.Part(hood, "Cowl", Primitives.Sphere, cloth, Vector3.Zero, new Vector3(0.62f, 0.7f, 0.62f));
        Kit.Part(hood, "Eye", Primitives.Sphere, violet, new Vector3(0, 0, 0.24f), new Vector3(0.3f, 0.3f, 0.14f), shadows: false);
        foreach (var (name, y, size) in new[] { ("RingA", 1.0f, 1.5f), ("RingB", 1.35f, 1.2f) })
        {
            var ring = Kit.Joint(figure, name, new Vector3(0, y, 0));
            ring.Transform.LocalEulerAngles = new Vector3(12, 0, 0);
            Kit.Part(ring, name + "Band", Primitives.Cylinder, Kit.Glow("oracleRing", new Color(0.35f, 0.12f, 0.6f)), Vector3.Zero, new Vector3(size, 0.02f, size), shadows: false);
        }
        EnemyParts.Glow(hood, new Vector3(0, 0, 0.5f), new Color(0.75f, 0.4f, 1f), 1.3f, 5f);

        var o = root.AddComponent<OracleEnemy>();
        // The same component that holds the 150 hit points and the immunity flag, so the oracle's
        // life is kept in one place.
        o.hp = shell;

        var shieldGo = Kit.Part(root, "ReflectShield", Primitives.Sphere, Kit.Mat("oracleShield", new Color(0.6f, 0.3f, 1f, 0.2f), new Color(0.3f, 0.1f, 0.6f), blend: BlendMode.Additive, unlit: true),
            new Vector3(0, 1.5f, 0), new Vector3(4.4f), shadows: false);
        var volume = shieldGo.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        // The radius is local: 0.5 under the scale of 4.4 gives 2.2 units around the centre at
        // 1.5, wide enough to take in the body and all three emitters.
        volume.Radius = 0.5f;
        shieldGo.AddComponent<ReflectShield>();
        // The shield starts switched off; OracleEnemy gets the reference through which it can be
        // turned on.
        shieldGo.SetActive(false);
        o.reflectShield = shieldGo;

        var spark = Effects.Burst("ArcSpark", new Color(0.9f, 0.7f, 1f), new Color(0.5f, 0.2f, 1f, 0f), 8, 2.5f, 0.05f, 0.25f, 1f);
        // Two at the shoulders and one at 2.55, just over the cowl, whose top is 0.5 + 1.65 + 0.35
        // = 2.5. All three share one arc template and one spark effect, but each has its own
        // LightingEffect in the oracle's list.
        foreach (var at in new[] { new Vector3(-0.45f, 2.0f, 0), new Vector3(0.45f, 2.0f, 0), new Vector3(0, 2.55f, 0) })
        {
            var emitter = Kit.Joint(root, "Emitter", at);
            Kit.Part(emitter, "Spark", Primitives.Sphere, violet, Vector3.Zero, new Vector3(0.1f), shadows: false);
            var l = emitter.AddComponent<LightingEffect>();
            l.lighting = Arc;
            l.endPointEffect = spark;
            l.castRate = 0.06f; l.showRate = 0.12f;
            l.inaccuracy = 0.6f; l.arcLength = 0.9f; l.arcVariation = 0.4f;
            l.maxArc = 1;
            l.targetMode = true;
            l.waitStart = true;
            o.lightings.Add(l);
        }
        return root;
    }
}
