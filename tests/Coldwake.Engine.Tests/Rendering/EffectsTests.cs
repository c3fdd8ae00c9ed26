/*
 * Checks particle systems, trails and lines by changing their settings, stepping a headless engine
 * at 0.05 s a frame and reading their state back. Particle tests start from Burst, which returns
 * an active emitter with no emission rate, so the counts follow from what each test emits or
 * plays. Expected values come from frames times 0.05 s, so changing FrameStep means working them
 * out again.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class EffectsTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 0.05f };
    public void Dispose() => host.Dispose();

    private static ParticleSystem Burst(float lifetime = 0.5f)
    {
        var go = new GameObject("sparks");
        go.SetActive(false); // set up before it wakes, as a template would be
        var ps = go.AddComponent<ParticleSystem>();
        // Must be set before the object wakes, which is why SetActive(true) comes last.
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.EmissionRate = 0;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = 2f;
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emitted_particles_live_their_lifetime_and_move_with_their_speed()
    {
        var ps = Burst();
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        host.Step(4); // 0.2 s
        Assert.Equal(5, ps.ParticleCount);
        // Speed 2 over 0.2 s gives 0.4; the match also shows that nothing has slowed the
        // particles.
        foreach (var p in ps.Particles) Assert.Equal(0.4f, p.Velocity.Length() * 0.2f, 3);
        // 4 + 6 frames make exactly the 0.5 s lifetime: a particle is gone on the frame its age
        // reaches it.
        host.Step(6); // 0.5 s in all
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);

        ps.MaxParticles = 3;
        // Emitting beyond the cap drops the surplus, so 10 asked for leaves 3.
        ps.Emit(10);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Playing_emits_the_burst_then_the_rate_for_its_duration()
    {
        var ps = Burst(lifetime: 10f);
        ps.BurstCount = 4;
        ps.EmissionRate = 20;
        ps.Duration = 0.5f;
        ps.Play();
        Assert.True(ps.IsPlaying);
        // The burst comes from Play itself, before any frame has run.
        Assert.Equal(4, ps.ParticleCount);
        host.Step(20); // 1 s, past the duration
        // 20 a second for 0.5 s adds 10 to the burst of 4, and the 10 s lifetime means none has
        // expired yet.
        Assert.Equal(4 + 10, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // until its particles are gone

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Particles_follow_the_time_scale_and_leave_the_games_random_draws_alone()
    {
        var ps = Burst(lifetime: 1f);
        // A range makes each particle's speed need a random draw; with a fixed speed the check on
        // the queued value would prove less.
        ps.StartSpeed = new FloatRange(1f, 3f);
        ps.StartColor = Color.White;
        ps.ColorOverLifetime = true;
        ps.EndColor = Color.Black with { A = 0 };
        const double gameDraw = 0.25; // any value: emitting must leave it queued for the game
        Rng.Force(gameDraw);
        ps.Emit(8);
        Assert.Equal(1, Rng.ForcedRemaining);
        // Empties the queue so that the forced value cannot reach a later draw.
        Rng.ClearForced();

        host.TimeScale = 0.01f;
        host.Step(20); // 1 real second, 0.01 game seconds
        Assert.Equal(8, ps.ParticleCount);
        host.TimeScale = 1f;
        host.Step(10);
        // 0.01 + 10 * 0.05 = 0.51 s of a 1 s life, so alpha has faded from 1 to about 0.49.
        foreach (var p in ps.Particles) Assert.InRange(p.Color.A, 0.45f, 0.55f); // half way through its life
    }

    [Fact]
    public void A_finished_effect_can_remove_itself()
    {
        var ps = Burst(lifetime: 0.1f);
        ps.StopAction = ParticleStopAction.Destroy;
        ps.Duration = 0.1f;
        ps.BurstCount = 3;
        ps.Play();
        // Duration and lifetime both end at 0.1 s, two frames in; the other two leave time for the
        // removal.
        host.Step(4);
        Assert.False(ps.GameObject.Exists());
        // The effect must also leave the renderer's list, or that list would keep a destroyed
        // system.
        Assert.Equal(0, RenderingSystem.Current.ParticleSystems.Count);
    }

    [Fact]
    public void Particles_in_world_space_stay_behind_a_moving_emitter()
    {
        var ps = Burst(lifetime: 5f);
        ps.StartSpeed = 0f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Transform.Position = new Vector3(10, 0, 0);
        ps.Emit(1);
        ps.Transform.Position = new Vector3(50, 0, 0);
        host.Step();
        // Speed is zero, so only the random start offset within the emitter's shape separates the
        // particle from x 10.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), ps.Particles[0].Position) < ps.ShapeRadius + 1e-4f);
    }

    [Fact]
    public void A_trail_drops_points_as_it_moves_and_forgets_them_after_its_time()
    {
        var trail = new GameObject("bullet").AddComponent<TrailRenderer>();
        trail.Time = 0.2f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 4; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }
        trail.Transform.Position = new Vector3(3.1f, 0, 0); // too close to the last point
        host.Step();
        // 3.1 is only 0.1 past the last point, under the 0.5 minimum, so the four points from the
        // loop remain, oldest first.
        Assert.Equal(4, trail.PointCount);
        Assert.Equal(new Vector3(0, 0, 0), trail.GetPoint(0));
        trail.Emitting = false;
        // Five frames are 0.25 s, longer than the trail's 0.2 s, so even the newest point has
        // expired.
        host.Step(5);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Lines_grow_and_shrink_keeping_their_points()
    {
        var line = new GameObject("arc").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(0, Vector3.One);
        line.SetPosition(1, new Vector3(2, 2, 2));
        line.PositionCount = 4;
        Assert.Equal(Vector3.One, line.GetPosition(0));
        // Growing keeps the existing points and fills the new ones with zero.
        Assert.Equal(Vector3.Zero, line.GetPosition(3));
        line.PositionCount = 1;
        line.PositionCount = 2;
        Assert.Equal(Vector3.Zero, line.GetPosition(1)); // a regrown point starts fresh
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        line.Color = Color.Red;
        Assert.Equal(Color.Red, line.EndColor);
        // Width runs linearly from start to end, so half way from 0.1 to 0 is 0.05; this needs no
        // GameObject.
        Assert.Equal(0.05f, new LineRenderer { StartWidth = 0.1f, EndWidth = 0f }.WidthAt(0.5f), 5);
    }
}
