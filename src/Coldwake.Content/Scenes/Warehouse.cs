/*
 * Registers one scene whose builder assembles a playable level and returns it. Build first sets
 * the shared render settings, then loads the floor plan and passes Props to PlanBuilder, which
 * supplies the static crates and barrels. Everything else is placed afterwards from the same
 * plan's named markers: lamps, then the player rig, then the zombies. The rig must exist before
 * its inventory can be handed to StartItems and before its player can become the zombies' target.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// A test level at the size of a story level, reached with --scene Warehouse: a walled lot with a
/// two-storey depot drawn in Levels/Warehouse.plan. This file only puts the story objects on the
/// plan's markers: the player at the gate, lamps, crates and barrels, and dormant zombies.
/// </summary>
public sealed class Warehouse : IContentModule
{
    public const string SceneName = "Warehouse";
    public const string PlanName = "Warehouse";

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, _ => Build());

    public static BuiltLevel Build()
    {
        // These are the active settings rather than a copy made here, so the scene sets each value
        // it depends on.
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.04f, 0.045f, 0.06f);
        settings.FogDensity = 0.03f;
        settings.AmbientLight = new Color(0.07f, 0.075f, 0.09f);

        var plan = FloorPlan.Load(PlanName);
        var level = PlanBuilder.Build(plan, Props);

        Kit.Moon(new Vector3(50, -60, 0), new Color(0.6f, 0.68f, 0.92f), 0.5f);

        var bulb = Kit.Glow("warehouseBulb", new Color(1f, 0.82f, 0.55f));
        int n = 0;
        foreach (var mark in plan.MarkersNamed("Lamp"))
        {
            // Indoor or outdoor decides height, colour, range and whether there is a pole.
            bool outdoors = plan.Outdoors(mark);
            var at = mark.Position;
            var lamp = new GameObject("Lamp" + n++);
            lamp.Transform.Position = at + new Vector3(0, outdoors ? 4.2f : 3.1f, 0);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = outdoors ? new Color(0.7f, 0.8f, 1f) : new Color(1f, 0.78f, 0.5f);
            light.Intensity = 2.2f;
            light.Range = outdoors ? 14f : 11f;
            Kit.Part(lamp, "Bulb", Primitives.Sphere, bulb, Vector3.Zero, new Vector3(0.22f), shadows: false);
            // The pole's centre sits 2.1 below the lamp, half of the outdoor height of 4.2, so
            // changing that height means changing the offset and the pole's length too.
            if (outdoors) Kit.Part(lamp, "Pole", Primitives.Cylinder, Kit.LevelMaterial("metal"), new Vector3(0, -2.1f, 0), new Vector3(0.12f, 2.1f, 0.12f));
        }

        var rig = PlayerRig.Spawn(SceneName, plan.Marker("PlayerStart") + new Vector3(0, 0.05f, 0), 90f, "taskWarehouse");
        new GameObject("StartItems").AddComponent<StartItems>().inventory = rig.Inventory;
        // Restarting the count makes the zombies' headings run 0, 47, 94 degrees and so on,
        // whatever the number of lamps.
        n = 0;
        foreach (var at in plan.Spots("Zombie"))
        {
            var z = EngineObject.Instantiate(ZombieTemplate.Get(), at, MathEx.FromEuler(0, n++ * 47f, 0)).GetComponent<ZombieController>()!;
            z.target = rig.Player.Transform;
            z.GameObject.AddComponent<WakeOnPlayer>().zombie = z;
        }
        return level;
    }

    /// <summary>Crates and barrels on their markers, solid and merged into the level's drawing.</summary>
    private static void Props(StaticBatch batch)
    {
        var plan = batch.Plan;
        var crate = Kit.Mat("warehouseCrate", new Color(0.75f, 0.6f, 0.4f), texture: TextureGen.Planks(128, new Color(0.6f, 0.45f, 0.28f), new Color(0.2f, 0.13f, 0.08f), planks: 4, seed: 9, name: "crateBoards"));
        var barrel = Kit.Mat("warehouseBarrel", new Color(0.32f, 0.4f, 0.34f), texture: TextureGen.Noise(64, new Color(0.6f, 0.6f, 0.6f), Color.White, seed: 12, name: "barrelRust"));
        int k = 0;
        foreach (var at in plan.Spots("Crate"))
        {
            // Sizes cycle through 0.8, 0.9, 1.0 and 1.1 in marker order, so reordering the markers
            // changes which crate gets which size.
            float size = 0.8f + 0.1f * (k % 4);
            // Whole-number remainder keeps the turn below 90 degrees: crate 3 gives 111 % 90 = 21.
            var turn = MathEx.FromEuler(0, k * 37 % 90, 0);
            var centre = at + new Vector3(0, size / 2, 0);
            bool shadows = !batch.Roofed(at);
            batch.Box(centre, new Vector3(size), turn, crate, shadows);
            // Every third crate carries a smaller one.
            if (k % 3 == 0)
            {
                // Half the lower crate plus half of 0.6 rests one on the other: at size 0.8 the
                // centres are at 0.4 and 1.1, meeting at 0.8.
                batch.Box(centre + new Vector3(0, size / 2 + 0.3f, 0), new Vector3(0.6f), Quaternion.Identity, crate, shadows);
            }
            k++;
        }
        foreach (var at in plan.Spots("Barrel")) batch.Cylinder(at + new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.45f, 0.6f), barrel, !batch.Roofed(at));
    }
}
