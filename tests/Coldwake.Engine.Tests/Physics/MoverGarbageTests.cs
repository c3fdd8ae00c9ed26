/*
 * Measures the managed memory that physics steps allocate and demands none once the engine is
 * warm. Both tests wrap one life of a copied object in a local function, run it ten times
 * uncounted, then ten times with the bytes of the measured steps added up. Each also checks that
 * the work took place, by a raycast or by counting events, so a step that did nothing cannot pass.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class MoverGarbageTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Figures_whose_limbs_move_into_the_grid_and_go_make_no_garbage_in_the_steps_once_warm()
    {
        var template = GameObject.CreateTemplate("figure");
        for (int i = 0; i < 3; i++)
        {
            var limb = new GameObject("limb" + i, template);
            limb.Transform.LocalPosition = new Vector3(0, i * 0.5f, 0);
            limb.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.4f, 0.2f);
        }
        long stepBytes = 0;
        void Life(bool count)
        {
            // Made and removed outside the count: only what the steps do while the limbs move is measured.
            var figure = EngineObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
            for (int s = 0; s < 12; s++)
            {
                figure.Transform.Position += new Vector3(0.02f, 0, 0); // moving step after step: into the grid
                // Counts what this thread has allocated so far and doesn't fall when garbage is
                // collected, so the difference is the step's own share.
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                if (count) stepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // The limbs began at x -0.1 to 0.1 and now span 0.14 to 0.34, so a ray at 0.3 hits
            // only if their new place is known.
            Assert.True(Physics.Raycast(new Vector3(0.3f, 0.2f, 0), Vector3.UnitZ, out var hit, 10f));
            Assert.Same(figure, hit.Collider.Transform.Root.GameObject);
            EngineObject.Destroy(figure);
            host.Step();
        }
        // First runs may allocate, for instance while lists grow to size; the counted runs repeat
        // the same work.
        for (int i = 0; i < 10; i++) Life(count: false);
        for (int i = 0; i < 10; i++) Life(count: true);
        Assert.Equal(0, stepBytes);
    }

    /// <summary>
    /// A bare counter, because a handler that built strings, as a journal needs, would add its own
    /// garbage to the measured steps.
    /// </summary>
    private sealed class Enters : Behaviour
    {
        public int count;
        protected internal override void OnTriggerEnter(Collider other) => count++;
    }

    [Fact]
    public void A_step_that_sends_several_events_makes_no_garbage()
    {
        // Two volumes a fast body crosses within one step: the step sorts its two enter events.
        Build.Box("near", new Vector3(0, 0, 2), new Vector3(2, 2, 0.2f), trigger: true);
        Build.Box("far", new Vector3(0, 0, 2.6f), new Vector3(2, 2, 0.2f), trigger: true);
        var template = GameObject.CreateTemplate("shot");
        template.PoolCopies = true;
        template.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = template.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Continuous = true;
        template.AddComponent<Enters>();
        long stepBytes = 0;
        int enters = 0;
        void Shot(bool count)
        {
            var c = EngineObject.Instantiate(template, new Vector3(0, 0, 1.2f), Quaternion.Identity);
            // The far volume ends at z = 2.7, 1.5 units ahead, which takes 0.015 s at this speed.
            c.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 100f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(3);
            if (count) stepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Read before the copy is destroyed. The total comes out right only if each copy
            // starts its count at 0.
            enters += c.GetComponent<Enters>()!.count;
            EngineObject.Destroy(c);
            host.Step();
        }
        for (int i = 0; i < 10; i++) Shot(count: false);
        // Drops the warm-up's events, leaving ten shots through two volumes: 20.
        enters = 0;
        for (int i = 0; i < 10; i++) Shot(count: true);
        Assert.Equal(20, enters);
        Assert.Equal(0, stepBytes);
    }
}
