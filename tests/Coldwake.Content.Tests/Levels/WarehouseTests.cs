/*
 * Registers the game content on a headless runtime, loads the warehouse scene, runs one frame and
 * checks what was built against fixed counts and the floor plan. The runtime is released after the
 * test and the static log switch is set back on.
 */
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

public class WarehouseTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public WarehouseTests() => GameContent.Register(host.Runtime);
    public void Dispose() { host.Dispose(); Log.Enabled = true; }

    [Fact]
    public void The_warehouse_is_built_from_its_plan_with_its_lamps_props_and_zombies()
    {
        host.Runtime.Scenes.LoadNow(Warehouse.SceneName);
        host.Step();
        var rs = host.Runtime.GetSystem<RenderingSystem>();
        int lamps = 0;
        for (int i = 0; i < rs.Lights.Count; i++) if (rs.Lights[i].Type == LightType.Point) lamps++;
        Assert.Equal(40, lamps);
        Assert.Equal(30, EngineObject.FindObjectsOfType<ZombieController>().Count);
        var plan = FloorPlan.Load(Warehouse.PlanName);
        Assert.Equal((100, 100, 2), (plan.Width, plan.Depth, plan.Storeys.Count));
        Assert.Equal(60, plan.Spots("Crate").Count + plan.Spots("Barrel").Count);
        // The static geometry is drawn as a few merged meshes, not one per box.
        int statics = 0;
        for (int i = 0; i < rs.MeshRenderers.Count; i++) if (rs.MeshRenderers[i].Name.StartsWith("Static ", StringComparison.Ordinal)) statics++;
        int solids = GameObject.Find("Solids")!.Transform.ChildCount;
        // The ceiling is a quarter of the solids in whole-number division: 400 solids allow at
        // most 100 merged meshes, and fewer than 40 solids fail whatever the count.
        Assert.InRange(statics, 10, solids / 4);
    }
}
