using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// A scene outside the story, for checking what the renderer draws and for trying the fight: a
/// foggy night yard with a brick room and a plank shed lit by lamps, the moon casting shadows, a
/// fire with sparks that burns whoever stands in it, an electric arc between two poles, a glowing
/// orb leaving a trail; the player with the flashlight, a pistol and spare rounds; zombies that
/// wake and come; a rifle and a healing kit to pick up, a crate to break; the player's HUD and a
/// few renderer controls, their texts in the player's language.
/// </summary>
public sealed class ProvingGround : IContentModule
{
    public const string SceneName = "ProvingGround";
    /// <summary>The save its checkpoint writes.</summary>
    public const string SaveName = SceneName + "Checkpoint";

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.045f, 0.05f, 0.065f);
        settings.FogDensity = 0.045f;
        settings.AmbientLight = new Color(0.05f, 0.055f, 0.075f);

        var crate = Kit.Mat("Crate", new Color(0.75f, 0.6f, 0.4f), texture: TextureGen.Planks(128, new Color(0.6f, 0.45f, 0.28f), new Color(0.2f, 0.13f, 0.08f), planks: 4, seed: 9));
        var metal = Kit.Mat("Metal", new Color(0.35f, 0.38f, 0.4f));
        var warmBulb = Kit.Mat("WarmBulb", new Color(1f, 0.85f, 0.6f), new Color(1.4f, 1.0f, 0.55f));
        var coldBulb = Kit.Mat("ColdBulb", new Color(0.6f, 0.8f, 1f), new Color(0.5f, 0.8f, 1.3f));

        // The yard, the brick room and the plank shed come from the plan; the props on its letters join its merged drawing.
        var plan = FloorPlan.Load(SceneName);
        PlanBuilder.Build(plan, batch =>
        {
            // Crates and a row of pillars at the back, for shadows to fall from.
            var crates = plan.Marker("Crates");
            batch.Box(crates + new Vector3(-0.3f, 0.5f, 0f), Vector3.One, MathEx.FromEuler(0, 20, 0), crate);
            batch.Box(crates + new Vector3(0.4f, 0.4f, 1.1f), new Vector3(0.8f), MathEx.FromEuler(0, -12, 0), crate);
            batch.Box(crates + new Vector3(0f, 1.3f, 0.3f), new Vector3(0.6f), Quaternion.Identity, crate);
            foreach (var at in plan.Spots("Pillar")) batch.Cylinder(at + new Vector3(0, 2f, 0), new Vector3(0.8f, 2f, 0.8f), metal);
            batch.Cylinder(plan.Marker("Fire") + new Vector3(0, 0.45f, 0), new Vector3(0.7f, 0.45f, 0.7f), metal);
            batch.Cylinder(plan.Marker("PoleA") + new Vector3(0, 1.5f, 0), new Vector3(0.15f, 1.5f, 0.15f), metal);
            batch.Cylinder(plan.Marker("PoleB") + new Vector3(0, 1.5f, 0), new Vector3(0.15f, 1.5f, 0.15f), metal);
        });
        var field = new GameObject("Field");
        field.Transform.Position = new Vector3(plan.Origin.X + plan.Width * plan.Cell / 2, 0, plan.Origin.Y + plan.Depth * plan.Cell / 2);
        var terrain = field.AddComponent<Terrain>();
        terrain.Size = new Vector2(plan.Width, plan.Depth) * plan.Cell;
        terrain.DetailDensity = 0.6f;
        terrain.DetailDistance = 22f;

        SceneProps.Lamp("BrickRoomLamp", plan.Marker("BrickRoomLamp") + new Vector3(0, 2.5f, 0), new Color(1f, 0.72f, 0.42f), 2.2f, 9f, warmBulb);
        SceneProps.Lamp("ShedLamp", plan.Marker("ShedLamp") + new Vector3(0, 2.4f, 0), new Color(0.55f, 0.75f, 1f), 1.8f, 8f, coldBulb);

        // A fire in the barrel, with its flickering light.
        var fireAt = plan.Marker("Fire");
        var fireLight = SceneProps.Lamp("FireLight", fireAt + new Vector3(0, 1.4f, 0), new Color(1f, 0.55f, 0.2f), 2.4f, 7f);
        Ambience.Flame(fireLight, 2.4f);
        var fire = SceneProps.Fire("Fire", fireAt + new Vector3(0, 0.95f, 0));

        // An electric arc between the two poles.
        var arcGo = new GameObject("Arc");
        var line = arcGo.AddComponent<LineRenderer>();
        line.SharedMaterial = Kit.Mat("Arc", new Color(0.7f, 0.85f, 1f), blend: BlendMode.Additive, unlit: true);
        line.StartWidth = line.EndWidth = 0.07f;
        var arc = arcGo.AddComponent<ArcFlicker>();
        arc.from = plan.Marker("PoleA") + new Vector3(0, 3f, 0);
        arc.to = plan.Marker("PoleB") + new Vector3(0, 3f, 0);
        var arcLight = SceneProps.Lamp("ArcLight", (arc.from + arc.to) * 0.5f, new Color(0.6f, 0.75f, 1f), 1.5f, 6f);
        Ambience.Flame(arcLight, 1.5f);

        // A glowing orb circling in the yard, leaving a trail.
        var orbAt = plan.Marker("Orb") + new Vector3(0, 1.3f, 0);
        var orb = Kit.Part(null, "Orb", Primitives.Sphere, Kit.Mat("Orb", new Color(1f, 0.4f, 0.9f), new Color(1.2f, 0.3f, 1f), unlit: true), orbAt, new Vector3(0.25f, 0.25f, 0.25f), shadows: false);
        var orbit = orb.AddComponent<Orbit>();
        orbit.centre = orbAt;
        orbit.radius = 1.8f;
        var trail = orb.AddComponent<TrailRenderer>();
        trail.SharedMaterial = Kit.Mat("Trail", Color.White, blend: BlendMode.Additive, unlit: true);
        trail.Time = 1.2f;
        trail.StartWidth = 0.22f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.5f, 0.95f, 0.9f);
        trail.EndColor = new Color(0.4f, 0.2f, 1f, 0f);

        Kit.Moon(new Vector3(48, -35, 0), new Color(0.62f, 0.7f, 0.95f), 0.45f);

        var post = new GameObject("PostProcess").AddComponent<PostProcessVolume>();

        // The fire crackles where it burns.
        var crackle = fire.AddComponent<AudioSource>();
        crackle.Clip = Synth.NoiseLoop("Crackle", 2f, 300f, 3000f, 11);
        crackle.Loop = true;
        crackle.SpatialBlend = 1f;
        crackle.MaxDistance = 15f;
        crackle.PlayOnAwake = true;

        // The fight: the player at the gate, zombies in the room, the shed and the back of the yard.
        var zombies = plan.Spots("Zombie");
        var fight = ProvingFight.Populate(SceneName, plan.Marker("PlayerStart") + new Vector3(-0.2f, 0.02f, -0.5f), 0f, [.. zombies],
            rifleAt: plan.Marker("Rifle") + new Vector3(0, 0.5f, 0), healAt: plan.Marker("HealKit") + new Vector3(0, 0.5f, 0), crateAt: plan.Marker("Crate") + new Vector3(0, 0.45f, 0));
        // A few steps into the yard, across the way from the gate: passing it saves; after a death the player comes back there with the pistol loaded.
        SaveGameKit.Checkpoint("Checkpoint", plan.Marker("Checkpoint"), 0f, 4f, 8);
        var hazard = new GameObject("FireHazard") { Layer = Layers.IgnoreRaycast };
        hazard.Transform.Position = fireAt + new Vector3(0, 0.6f, 0);
        var zone = hazard.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(2.4f, 1.4f, 2.4f); // reaches past the barrel, where the player stands when walking into it
        var burn = hazard.AddComponent<DamageZone>();
        burn.rate = 0.2f; burn.damagePower = 5f; // 25 a second while inside

        // The settings steer the yard's grass and screen effects (the moon's shadows through its caster).
        fight.Rig.Screens.terrain = terrain;
        fight.Rig.Screens.targetPostProcess = post;

        BuildHud();
    }

    // ---- HUD ----

    /// <summary>The yard's title under the player's HUD; shadows, render scale and the frame rate are the settings' (pause menu).</summary>
    private static void BuildHud()
    {
        var canvas = Canvas(null, "Hud", sortOrder: 5);
        var title = Label(canvas, "Title", "", Bottom, new Vector2(0, -40), new Vector2(900, 44), 30, TextAlignment.LowerCenter, "provingGroundTitle");
        title.Bold = true;
    }
}
