using System.Numerics;
using Coldwake.Engine;
using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;
using Color = Raylib_cs.Color;
using EngineColor = Coldwake.Engine.Color;
using EngineBlend = Coldwake.Engine.BlendMode;
using EngineCamera = Coldwake.Engine.Camera;
using EngineLight = Coldwake.Engine.Light;

namespace Coldwake.Desktop.Rendering;

/// <summary>
/// Turns the runtime's rendering data into a draw list: the main camera, the mesh renderers it sees
/// (culling mask, far clip, view frustum), the moon, lamps and flashlight, particles as camera-facing
/// sprites, lines and trails as camera-facing strips, and the render settings as renderer options.
/// Everything is mirrored from the world's left-handed space into raylib's right-handed one here.
/// </summary>
internal sealed class SceneCollector : IDisposable
{
    private readonly GpuCache gpu;
    private readonly GrassField grass = new();
    private Vector3 camPos, camRight, camUp, camFwd;   // renderer space
    private Vector3 worldCamPos;
    private float cullTan, cullAspect, farClip;
    private Matrix4x4 worldView;

    private readonly RoomPieces pieces;

    /// <summary>Time spent cutting the level into room pieces so far (stopwatch ticks): once a scene, on its first frame.</summary>
    public long PieceTicks => pieces.CutTicks;
    private readonly HashSet<Coldwake.Engine.Mesh> planMeshes = new();
    private readonly List<MeshRenderer> planRenderers = new();
    private bool piecesCut;

    public SceneCollector(GpuCache gpu) { this.gpu = gpu; pieces = new RoomPieces(gpu); }

    /// <summary>Objects drawn and skipped by the view test last frame (for the benchmark's report).</summary>
    public int Culled { get; private set; }

    /// <summary>Time spent gathering, summed over frames (for the benchmark's report).</summary>
    public long CollectTicks { get; private set; }
    public int CollectFrames { get; private set; }

    public void Collect(GameRuntime runtime, DrawList list, RenderOptions render, Options options, int width, int height)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Gather(runtime, list, render, options, width, height);
        CollectTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        CollectFrames++;
    }

    private void Gather(GameRuntime runtime, DrawList list, RenderOptions render, Options options, int width, int height)
    {
        list.Clear();
        var rs = runtime.FindSystem<RenderingSystem>();
        ApplySettings(rs?.Settings, rs != null && rs.PostProcessingActive, render, options);
        gpu.Quality = render.TextureQuality;
        if (rs == null) return;
        var cam = MainCamera(rs);
        if (cam == null) return;

        // Things moved in physics steps (the player's body and the camera on it) are drawn at their
        // placement blended between the last two steps.
        Interpolation.GetWorldPose(cam.Transform, out worldCamPos, out var camRot);
        var wf = Vector3.Transform(Vector3.UnitZ, camRot);
        var wu = Vector3.Transform(Vector3.UnitY, camRot);
        var wr = Vector3.Transform(Vector3.UnitX, camRot);
        list.HasCamera = true;
        list.CameraPosition = camPos = Space.ToRl(worldCamPos);
        list.CameraForward = camFwd = Space.ToRl(wf);
        list.CameraUp = camUp = Space.ToRl(wu);
        camRight = Vector3.Normalize(Vector3.Cross(camFwd, camUp));
        list.FieldOfView = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView;
        list.Orthographic = cam.Orthographic;
        list.Near = cam.NearClip;
        list.Far = farClip = cam.FarClip;
        list.Background = ToRl(cam.ClearColor);
        worldView = new Matrix4x4(
            wr.X, wu.X, wf.X, 0,
            wr.Y, wu.Y, wf.Y, 0,
            wr.Z, wu.Z, wf.Z, 0,
            -Vector3.Dot(wr, worldCamPos), -Vector3.Dot(wu, worldCamPos), -Vector3.Dot(wf, worldCamPos), 1);
        cullTan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        cullAspect = height > 0 ? width / (float)height : 1f;

        var settings = rs.Settings;
        list.Ambient = Rgb(settings.AmbientLight);
        list.FogColor = Rgb(settings.FogColor);
        list.FogDensity = settings.Fog ? settings.FogDensity : 0f;

        list.Rooms = RoomsOf(runtime.ActiveScene);
        walls.Begin(worldCamPos, cam.Transform.Root.GameObject.GetComponent<CharacterController>(), Time.FrameCount);
        CollectLights(rs, cam, list, render);
        CollectMeshes(rs, cam, list);
        CollectGrass(rs, cam, list);
        CollectParticles(rs, cam, list);
        CollectLines(rs, cam, list);
        CollectTrails(rs, cam, list, (float)runtime.Time.GameTime);
    }

    private Scene? roomScene;
    private RoomMap? rooms;

    /// <summary>The rooms of the scene's level plan, worked out once per loaded scene (none without a plan).</summary>
    private RoomMap? RoomsOf(Scene scene)
    {
        if (ReferenceEquals(scene, roomScene)) return rooms;
        roomScene = scene;
        rooms = null;
        meshRooms.Clear();
        pieces.Clear();
        portalLamps = null;
        planMeshes.Clear();
        planRenderers.Clear();
        piecesCut = false;
        foreach (var p in scene.FindObjectsOfType<Coldwake.Content.LevelPlan>(includeInactive: true))
            if (p.plan != null && p.plan.Storeys.Count > 0)
            {
                rooms = RoomMap.Build(p.plan);
                // The plan's merged chunks hang straight under its root and never move.
                foreach (var child in p.Transform.Children)
                    if (child.GameObject.GetComponent<MeshRenderer>() is { Mesh: { } m } r) { planMeshes.Add(m); planRenderers.Add(r); }
                break;
            }
        return rooms;
    }

    private readonly Dictionary<Coldwake.Engine.Mesh, (int Version, Matrix4x4 World, ulong Rooms, int Only)> meshRooms = new();

    /// <summary>
    /// Which rooms a thing touches, so lamps of other rooms leave its light list: a small thing by the
    /// room at its centre, a large one (the level's merged walls and floors) by every room within its
    /// bounds, worked out once while it stays where it is.
    /// </summary>
    private void PlaceRooms(RoomMap? rooms, ref DrawItem item, Coldwake.Engine.Mesh mesh, in Matrix4x4 world, Vector3 centre, float radius)
    {
        if (rooms == null) { item.Rooms = ulong.MaxValue; return; }
        if (radius < OccludedRadius)
        {
            item.OnlyRoom = rooms.RoomAt(centre);
            item.Rooms = RoomMap.Bit(item.OnlyRoom);
            return;
        }
        if (!meshRooms.TryGetValue(mesh, out var known) || known.Version != mesh.Version || known.World != world)
        {
            var c = Vector3.Transform(mesh.BoundsCenter, world);
            var e = WorldHalfSize(mesh, world);
            ulong set = rooms.RoomsIn(c - e, c + e, out int only);
            meshRooms[mesh] = known = (mesh.Version, world, set, only);
        }
        item.Rooms = known.Rooms;
        item.OnlyRoom = known.Only;
    }

    private List<RoomPieces.PortalLamp>? portalLamps;

    /// <summary>
    /// The scene's lamps that shine through an opening into another room, switched on or not (a lamp
    /// the power brings on later lights through its doorway then), as the level's pieces are cut for them.
    /// </summary>
    private List<RoomPieces.PortalLamp> PortalLamps(RoomMap rooms)
    {
        if (portalLamps != null) return portalLamps;
        portalLamps = new List<RoomPieces.PortalLamp>();
        if (roomScene == null) return portalLamps;
        foreach (var l in roomScene.FindObjectsOfType<EngineLight>(includeInactive: true))
        {
            if (l.Type != LightType.Point) continue;
            var at = l.Transform.Position;
            var lamp = new LampData { Range = MathF.Max(0.01f, l.Range), Opening = -1, Beyond = -1 };
            PlaceInRoom(rooms, ref lamp, at);
            if (lamp.Opening >= 0) portalLamps.Add(new RoomPieces.PortalLamp(at, lamp.Range, lamp.Beyond, rooms.Portals[lamp.Opening]));
        }
        return portalLamps;
    }

    /// <summary>A large thing of a level with rooms (the merged walls and floors), drawn room by room.</summary>
    private void AddPieces(DrawList list, RoomMap rooms, DrawItem whole, Coldwake.Engine.Mesh mesh, in Matrix4x4 world, EngineCamera cam, ref int culled)
    {
        foreach (var p in pieces.Of(rooms, mesh, world, PortalLamps(rooms)))
        {
            if (!gpu.TryGetMesh(p.Mesh, out var gpuMesh)) continue;
            var item = whole;
            item.Mesh = gpuMesh;
            item.Centre = Space.ToRl(p.Centre);
            item.Radius = p.Radius;
            item.HalfSize = p.HalfSize;
            item.Rooms = p.Rooms;
            item.OnlyRoom = p.Only;
            item.Through = p.Through;
            if (!InView(p.Centre, p.Radius, cam, out item.Depth))
            {
                culled++;
                if (!item.CastShadows) continue;
                item.ShadowOnly = true;
            }
            list.Opaque.Add(item);
        }
    }

    /// <summary>Half the size of the world box round a mesh's transformed bounds.</summary>
    internal static Vector3 WorldHalfSize(Coldwake.Engine.Mesh mesh, in Matrix4x4 world)
    {
        var h = mesh.BoundsSize * 0.5f;
        return new Vector3(
            MathF.Abs(world.M11) * h.X + MathF.Abs(world.M21) * h.Y + MathF.Abs(world.M31) * h.Z,
            MathF.Abs(world.M12) * h.X + MathF.Abs(world.M22) * h.Y + MathF.Abs(world.M32) * h.Z,
            MathF.Abs(world.M13) * h.X + MathF.Abs(world.M23) * h.Y + MathF.Abs(world.M33) * h.Z);
    }

    /// <summary>A lamp's room, and the cone of its light through the nearest doorway or window into another.</summary>
    internal static void PlaceInRoom(RoomMap rooms, ref LampData lamp, Vector3 worldAt)
    {
        lamp.Room = rooms.RoomAt(worldAt);
        int i = rooms.PortalFor(lamp.Room, worldAt, lamp.Range);
        if (i < 0) return;
        lamp.Opening = i;
        lamp.Beyond = rooms.Portals[i].Beyond(lamp.Room);
    }

    private static EngineCamera? MainCamera(RenderingSystem rs)
    {
        EngineCamera? best = null;
        var cams = rs.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.CompareTag("MainCamera")) return c;
            if (best == null || c.Depth > best.Depth) best = c;
        }
        return best;
    }

    /// <summary>
    /// The game's graphics settings as the renderer understands them. The cascade count sets how far
    /// the one shadow map reaches (0: a third of the shadow distance, 4: all of it, always centred
    /// ahead of the camera), the quality level its resolution, texture filtering and lamp count.
    /// Options given on the command line win over the game's values.
    /// </summary>
    internal static void ApplySettings(RenderSettings? s, bool post, RenderOptions render, Options? options)
    {
        if (s != null)
        {
            render.RenderScale = s.RenderScale;
            int q = s.QualityLevel;
            int c = s.ShadowCascades;
            render.ShadowReach = MathF.Max(5f, s.ShadowDistance) * (c switch { 0 => 0.35f, 1 => 0.5f, 2 => 0.7f, 3 => 0.85f, _ => 1f });
            int baseSize = q switch { 0 => 1024, 1 => 1536, _ => 2048 };
            render.ShadowMapSize = q >= 3 && c >= 3 ? 4096 : baseSize;
            render.MaxLamps = q switch { 0 => 4, 1 => 6, _ => Shaders.MaxLamps };
            render.ViewFilter = q == 0 ? TextureFilter.Point : TextureFilter.Bilinear;
            render.Brightness = s.Brightness;
            render.PostProcess = post;
            render.TextureQuality = q;
        }
        if (options == null) return;
        render.ForceShadowsOn = options.Shadows == true;
        render.ForceShadowsOff = options.Shadows == false;
        if (options.RenderScale.HasValue) render.RenderScale = options.RenderScale.Value;
        if (options.PostProcess.HasValue) render.PostProcess = options.PostProcess.Value;
    }

    private void CollectLights(RenderingSystem rs, EngineCamera cam, DrawList list, RenderOptions render)
    {
        EngineLight? moon = null, spot = null;
        float spotDist = float.MaxValue, moonPower = -1f;
        var lights = rs.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f) continue;
            var c = l.Color;
            switch (l.Type)
            {
                case LightType.Directional:
                    float p = (c.R + c.G + c.B) * l.Intensity;
                    if (p > moonPower) { moonPower = p; moon = l; }
                    break;
                case LightType.Point:
                    var at = Interpolation.GetPosition(l.Transform);
                    // A lamp whose reach lies wholly outside the view lights no pixel of it: leave it
                    // out, so the shader's few lamp slots go to those that show.
                    if (!InView(at, MathF.Max(0.01f, l.Range), cam, out _)) break;
                    var lamp = new LampData
                    {
                        Position = Space.ToRl(at),
                        Color = Rgb(c) * l.Intensity,
                        Range = MathF.Max(0.01f, l.Range),
                        Hidden = Vector3.DistanceSquared(at, worldCamPos) < l.Range * l.Range && walls.Hidden(l.Transform, at),
                        Opening = -1,
                        Beyond = -1,
                    };
                    if (list.Rooms != null) PlaceInRoom(list.Rooms, ref lamp, at);
                    list.Lamps.Add(lamp);
                    break;
                case LightType.Spot:
                    // The shader has one spot: the flashlight, or whichever spot is nearest the camera.
                    float d = Vector3.DistanceSquared(l.Transform.Position, worldCamPos);
                    if (d < spotDist) { spotDist = d; spot = l; }
                    break;
            }
        }
        if (moon != null)
        {
            list.MoonDirection = Space.ToRl(moon.Transform.Forward);
            list.MoonColor = Rgb(moon.Color) * moon.Intensity;
            list.MoonShadows = moon.Shadows != LightShadows.None;
            list.ShadowStrength = moon.ShadowStrength;
        }
        else list.MoonColor = Vector3.Zero;
        bool shadows = list.MoonShadows;
        if (render.ForceShadowsOn) shadows = moon != null;
        if (render.ForceShadowsOff) shadows = false;
        list.MoonShadows = shadows;

        if (spot != null)
        {
            list.SpotOn = true;
            Interpolation.GetWorldPose(spot.Transform, out var sp, out var sr);
            list.SpotPosition = Space.ToRl(sp);
            list.SpotDirection = Space.ToRl(Vector3.Transform(Vector3.UnitZ, sr));
            list.SpotColor = Rgb(spot.Color) * spot.Intensity;
            list.SpotRange = MathF.Max(0.01f, spot.Range);
            float half = Math.Clamp(spot.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            // A soft edge: full light inside 70 % of the cone's half angle, fading to none at its rim.
            list.SpotCosOuter = MathF.Cos(half);
            list.SpotCosInner = MathF.Cos(half * 0.7f);
        }
    }

    /// <summary>Renderers smaller than this (bounding radius, metres) are tested against the walls between them and the camera.</summary>
    private const float OccludedRadius = 2f;
    private readonly WallOcclusion walls = new();
    private int occluded;

    /// <summary>Things hidden behind the walls last frame (for the benchmark's report).</summary>
    public int Occluded { get; private set; }

    private void CollectMeshes(RenderingSystem rs, EngineCamera cam, DrawList list)
    {
        // The whole level is cut on the scene's first frame, in the load's time, not chunk by chunk
        // as each first comes into view.
        if (!piecesCut && list.Rooms != null)
        {
            piecesCut = true;
            var all = new List<(Coldwake.Engine.Mesh, Matrix4x4)>(planRenderers.Count);
            foreach (var r in planRenderers)
                if (r.Mesh is { IsDestroyed: false } m) all.Add((m, Interpolation.GetWorldMatrix(r.Transform)));
            pieces.CutAll(list.Rooms, all, PortalLamps(list.Rooms));
        }
        var renderers = rs.MeshRenderers;
        int culled = 0;
        occluded = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.IsDestroyed || !cam.SeesLayer(r.GameObject.Layer)) continue;
            var t = r.Transform;
            var world = Interpolation.GetWorldMatrix(t);
            // Bounding sphere of the mesh in the world, for the view test and sorting.
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            var s = t.LossyScale;
            float radius = mesh.BoundsSize.Length() * 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            float depth;
            bool visible = InView(centre, radius, cam, out depth);
            // A small thing behind the level's walls (a zombie in another room) is neither seen nor
            // shades what is seen.
            if (visible && radius < OccludedRadius && depth > 3f && walls.Hidden(t.Root))
            {
                culled++; occluded++;
                continue;
            }
            if (!visible && !r.CastShadows) { culled++; continue; }
            if (!gpu.TryGetMesh(mesh, out var gpuMesh)) continue;

            var mat = r.SharedMaterial;
            var item = new DrawItem
            {
                Mesh = gpuMesh,
                Model = Space.ModelMatrix(world),
                Color = Vector4.One,
                UvTransform = new Vector4(1, 1, 0, 0),
                CastShadows = r.CastShadows,
                Depth = depth,
                Centre = Space.ToRl(centre),
                Radius = radius,
                HalfSize = WorldHalfSize(mesh, world), // the mirror keeps a box's half size
            };
            if (mat != null)
            {
                var c = mat.Color;
                item.Color = new Vector4(c.R, c.G, c.B, c.A);
                var e = mat.EmissionColor;
                item.Emission = new Vector3(e.R, e.G, e.B);
                if (mat.MainTexture != null && !mat.MainTexture.IsDestroyed) item.TextureId = gpu.GetTexture(mat.MainTexture).Id;
                item.UvTransform = new Vector4(mat.TextureScale.X, mat.TextureScale.Y, mat.TextureOffset.X, mat.TextureOffset.Y);
                item.Unlit = mat.Unlit;
                item.DoubleSided = mat.DoubleSided;
                item.Transparent = mat.Blend != EngineBlend.Opaque;
                item.Additive = mat.Blend == EngineBlend.Additive;
            }
            if (item.Transparent)
            {
                PlaceRooms(list.Rooms, ref item, mesh, world, centre, radius);
                item.CastShadows = false;
                if (visible) list.Transparent.Add(item); else culled++;
                continue;
            }
            if (!visible)
            {
                // Out of view but its shadow may fall into it: draw it into the shadow map only.
                item.ShadowOnly = true;
                culled++;
            }
            else if (list.Rooms != null && planMeshes.Contains(mesh))
            {
                AddPieces(list, list.Rooms, item, mesh, world, cam, ref culled);
                continue;
            }
            else PlaceRooms(list.Rooms, ref item, mesh, world, centre, radius);
            list.Opaque.Add(item);
        }
        Culled = culled;
        Occluded = occluded;
        // Near to far, so hidden surfaces fail the depth test early and cost less to fill.
        list.Opaque.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    private void CollectGrass(RenderingSystem rs, EngineCamera cam, DrawList list)
    {
        var terrains = rs.Terrains;
        for (int i = 0; i < terrains.Count; i++)
        {
            var terrain = terrains[i];
            if (terrain.DetailDensity <= 0f || !cam.SeesLayer(terrain.GameObject.Layer)) continue;
            var world = Interpolation.GetWorldMatrix(terrain.Transform);
            var model = Space.ModelMatrix(world);
            float reach = MathF.Min(terrain.DetailDistance, farClip);
            float cellRadius = GrassField.CellSize * 0.75f;
            foreach (var (mesh, centre) in grass.CellsOf(terrain))
            {
                var c = Vector3.Transform(centre, world);
                if (Vector3.Distance(c, worldCamPos) - cellRadius > reach) continue;
                if (!InView(c, cellRadius, cam, out float depth)) continue;
                if (!gpu.TryGetMesh(mesh, out var gpuMesh)) continue;
                list.Opaque.Add(new DrawItem
                {
                    Mesh = gpuMesh, Model = model, Color = Vector4.One, UvTransform = new Vector4(1, 1, 0, 0),
                    DoubleSided = true, Depth = depth, Centre = Space.ToRl(c), Radius = cellRadius,
                    Rooms = ulong.MaxValue,
                });
            }
        }
    }

    /// <summary>Whether a world sphere may be seen by the camera, and its distance along the view.</summary>
    private bool InView(Vector3 centre, float radius, EngineCamera cam, out float depth)
    {
        var v = Vector3.Transform(centre, worldView); // x right, y up, z forward
        depth = v.Z;
        if (v.Z - radius > farClip) return false;
        if (cam.Orthographic) return true;
        if (v.Z + radius < 0f) return false;
        // Side planes, widened by the sphere's radius.
        float hx = cullTan * cullAspect, hy = cullTan;
        float kx = MathF.Sqrt(1 + hx * hx), ky = MathF.Sqrt(1 + hy * hy);
        if (MathF.Abs(v.X) - hx * v.Z > radius * kx) return false;
        if (MathF.Abs(v.Y) - hy * v.Z > radius * ky) return false;
        return true;
    }

    private void CollectParticles(RenderingSystem rs, EngineCamera cam, DrawList list)
    {
        var systems = rs.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!cam.SeesLayer(ps.GameObject.Layer)) continue;
            var parts = ps.Particles;
            if (parts.Length == 0) continue;
            var mat = ps.SharedMaterial;
            var tint = mat?.Color ?? EngineColor.White;
            bool additive = mat?.Blend == EngineBlend.Additive;
            uint tex = mat?.MainTexture is { IsDestroyed: false } mt ? gpu.GetTexture(mt).Id : 0;
            bool local = ps.SimulationSpace == ParticleSpace.Local;
            // Local particles follow the emitter's position and rotation (not its scale).
            Interpolation.GetWorldPose(ps.Transform, out var emitterPos, out var emitterRot);
            for (int k = 0; k < parts.Length; k++)
            {
                ref readonly var p = ref parts[k];
                var wp = local ? emitterPos + Vector3.Transform(p.Position, emitterRot) : p.Position;
                if (Vector3.DistanceSquared(wp, worldCamPos) > farClip * farClip) continue;
                var c = ToRl(p.Color * tint);
                if (c.A == 0) continue;
                float half = p.Size * 0.5f;
                float rot = p.Rotation * MathF.PI / 180f;
                float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                var right = (camRight * cs + camUp * sn) * half;
                var up = (camUp * cs - camRight * sn) * half;
                var centre = Space.ToRl(wp);
                list.Quads.Add(new QuadItem
                {
                    A = centre - right + up, B = centre - right - up, C = centre + right - up, D = centre + right + up,
                    Color = c, Color2 = c, TextureId = tex, Soft = tex == 0, Additive = additive,
                    Depth = Vector3.DistanceSquared(centre, camPos),
                });
            }
        }
    }

    private void CollectLines(RenderingSystem rs, EngineCamera cam, DrawList list)
    {
        var lines = rs.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (!cam.SeesLayer(l.GameObject.Layer)) continue;
            var pts = l.Positions;
            int n = pts.Length;
            if (n < 2) continue;
            var tint = l.SharedMaterial?.Color ?? EngineColor.White;
            bool additive = l.SharedMaterial?.Blend == EngineBlend.Additive;
            var t = l.Transform;
            int segments = l.Loop ? n : n - 1;
            for (int s = 0; s < segments; s++)
            {
                var a = pts[s]; var b = pts[(s + 1) % n];
                if (!l.UseWorldSpace) { a = t.TransformPoint(a); b = t.TransformPoint(b); }
                float ta = s / (float)segments, tb = (s + 1) / (float)segments;
                AddStrip(list, a, b, l.WidthAt(ta), l.WidthAt(tb), ToRl(l.ColorAt(ta) * tint), ToRl(l.ColorAt(tb) * tint), additive);
            }
        }
    }

    private void CollectTrails(RenderingSystem rs, EngineCamera cam, DrawList list, float now)
    {
        var trails = rs.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            if (!cam.SeesLayer(tr.GameObject.Layer) || tr.PointCount < 2) continue;
            var tint = tr.SharedMaterial?.Color ?? EngineColor.White;
            bool additive = tr.SharedMaterial?.Blend == EngineBlend.Additive;
            float life = MathF.Max(1e-3f, tr.Time);
            for (int k = 0; k < tr.PointCount - 1; k++)
            {
                // Age 0 (the head, newest) takes the start width and colour, the oldest point the end ones.
                float ta = MathEx.Clamp01(tr.GetPointAge(k, now) / life), tb = MathEx.Clamp01(tr.GetPointAge(k + 1, now) / life);
                AddStrip(list, tr.GetPoint(k), tr.GetPoint(k + 1), tr.WidthAt(ta), tr.WidthAt(tb), ToRl(tr.ColorAt(ta) * tint), ToRl(tr.ColorAt(tb) * tint), additive);
            }
        }
    }

    /// <summary>A segment as a quad that turns its face to the camera (thick lines that every driver draws).</summary>
    private void AddStrip(DrawList list, Vector3 worldA, Vector3 worldB, float widthA, float widthB, Color ca, Color cb, bool additive)
    {
        var a = Space.ToRl(worldA); var b = Space.ToRl(worldB);
        var dir = b - a;
        if (dir.LengthSquared() < 1e-12f) return;
        var toCam = camPos - (a + b) * 0.5f;
        var side = Vector3.Cross(dir, toCam);
        if (side.LengthSquared() < 1e-12f) side = camRight;
        side = Vector3.Normalize(side);
        var sa = side * (widthA * 0.5f); var sb = side * (widthB * 0.5f);
        list.Quads.Add(new QuadItem { A = a - sa, B = a + sa, C = b + sb, D = b - sb, Color = ca, Color2 = cb, Additive = additive, Depth = toCam.LengthSquared() });
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
    private static Color ToRl(EngineColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose() { }
}
