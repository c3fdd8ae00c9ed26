namespace Coldwake.Engine;

/// <summary>
/// Keeps what the front end draws: registries of the switched-on cameras, mesh renderers, lights,
/// particle systems, lines, trails, terrains and post-processing volumes (filled as components are
/// switched on and off, so the front end never walks the scene tree), and the render settings.
/// After the late per-frame calls it advances particles and trails.
/// </summary>
public sealed class RenderingSystem : RuntimeSystem
{
    public static RenderingSystem Current => GameRuntime.Current.GetSystem<RenderingSystem>();

    public RenderSettings Settings { get; } = new();

    public ComponentRegistry<Camera> Cameras { get; } = new();
    public ComponentRegistry<MeshRenderer> MeshRenderers { get; } = new();
    public ComponentRegistry<Light> Lights { get; } = new();
    public ComponentRegistry<ParticleSystem> ParticleSystems { get; } = new();
    public ComponentRegistry<LineRenderer> Lines { get; } = new();
    public ComponentRegistry<TrailRenderer> Trails { get; } = new();
    public ComponentRegistry<Terrain> Terrains { get; } = new();
    public ComponentRegistry<PostProcessVolume> PostProcessVolumes { get; } = new();

    public override int Order => 500;

    /// <summary>Whether screen effects should be drawn this frame: the master switch is on and a volume is switched on.</summary>
    public bool PostProcessingActive => Settings.PostProcessing && PostProcessVolumes.Count > 0;

    internal void Add(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: MeshRenderers.Add(m); break;
            case ParticleSystem p: ParticleSystems.Add(p); break;
            case LineRenderer l: Lines.Add(l); break;
            case TrailRenderer t: Trails.Add(t); break;
        }
    }

    internal void Remove(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: MeshRenderers.Remove(m); break;
            case ParticleSystem p: ParticleSystems.Remove(p); break;
            case LineRenderer l: Lines.Remove(l); break;
            case TrailRenderer t: Trails.Remove(t); break;
        }
    }

    internal void Add(Camera c) => Cameras.Add(c);
    internal void Remove(Camera c) => Cameras.Remove(c);
    internal void Add(Light l) => Lights.Add(l);
    internal void Remove(Light l) => Lights.Remove(l);
    internal void Add(Terrain t) => Terrains.Add(t);
    internal void Remove(Terrain t) => Terrains.Remove(t);
    internal void Add(PostProcessVolume v) => PostProcessVolumes.Add(v);
    internal void Remove(PostProcessVolume v) => PostProcessVolumes.Remove(v);

    protected internal override void LateFrame()
    {
        var time = Runtime.Time;
        float dt = time.DeltaTime, udt = time.UnscaledDeltaTime;
        // Walk backwards: a finished system may switch itself off and leave the registry.
        for (int i = ParticleSystems.Count - 1; i >= 0; i--)
        {
            if (i >= ParticleSystems.Count) continue;
            var p = ParticleSystems[i];
            try { p.Simulate(dt, udt); }
            catch (Exception e) { Log.Exception(e, $"particles on '{p.Name}'"); }
        }
        float now = (float)time.GameTime;
        for (int i = 0; i < Trails.Count; i++) Trails[i].Simulate(now);
    }
}
