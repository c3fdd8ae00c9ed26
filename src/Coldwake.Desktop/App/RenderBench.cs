/*
 * Measures how close the game's own frame loop comes to bare raylib drawing the same picture, and
 * prints the result to the console. Run reloads the active scene, optionally lets Sweep turn the
 * view to its slowest heading, then for each settings case captures one frame's draw list and HUD
 * calls and hands them to a PlainLoop. Short slices of the real loop and the plain loop alternate
 * through Measure, and Median reduces each series to one figure. TimePasses comes last, with
 * timing switched on in the renderer. The shared options object carries settings between these
 * steps, so their order matters.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Coldwake.Desktop.Hud;
using Coldwake.Desktop.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Coldwake.Desktop;

/// <summary>
/// Frames per second of a scene in the real loop (runtime step, gathering, 3D view, HUD) against a
/// plain raylib loop that draws the same frozen draw list with the same shaders and nothing else,
/// for shadows on, shadows off and render scale 0.5, all in one run.
/// </summary>
internal sealed unsafe class RenderBench
{
    private readonly GameWindow window;
    private readonly SceneRenderer renderer;
    private readonly HudPainter hud;
    /// <summary>
    /// Written to as well as read: the cases set Shadows and RenderScale here and Sweep replaces
    /// View, so this has to be the instance the window's frames are drawn from.
    /// </summary>
    private readonly Options options;
    private readonly SceneCollector collector;

    public RenderBench(GameWindow window, SceneRenderer renderer, SceneCollector collector, HudPainter hud, Options options)
    {
        this.window = window;
        this.collector = collector;
        this.renderer = renderer;
        this.hud = hud;
        this.options = options;
    }

    private readonly record struct Case(string Name, bool Shadows, float Scale);

    /// <summary>
    /// Blocks until all readings are printed. On return the options keep what was set last: shadows
    /// on and scale 1 from TimePasses, and the slowest heading if a sweep ran.
    /// </summary>
    public void Run()
    {
        var cases = new[] { new Case("shadows on", true, 1f), new Case("shadows off", false, 1f), new Case("render scale 0.5", true, 0.5f) };
        // An eighth of the time per loop, but at least a quarter of a second so that a slice holds
        // enough frames. With 8 s this gives 1 s slices and 8 rounds; with 1 s the floor applies
        // and gives 4 rounds of 0.25 s.
        float slice = Math.Max(0.25f, options.BenchSeconds / 8f);
        Console.WriteLine($"Renderer benchmark, scene '{window.Runtime.ActiveScene.Name}', window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, vsync off, " +
            $"{options.BenchSeconds.ToString(CultureInfo.InvariantCulture)} s per loop in alternating {slice.ToString("F2", CultureInfo.InvariantCulture)} s slices (median fps of the slices)");
        // The scene again, warm: its whole load (for a plan-built level: plan, geometry, merge, navigation bake, and its objects).
        string scene = window.Runtime.ActiveScene.Name;
        // Starts at the largest value so the first load replaces it. The minimum is kept because
        // outside interference can only make a load slower.
        double load = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            window.Runtime.Scenes.LoadNow(scene);
            load = Math.Min(load, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene load (loaded again, best of 3): {load:F1} ms"));
        // PieceTicks is a running total, so the cost of one frame is the difference across it. No
        // frame may be drawn between the reload above and this one, or the cutting would already
        // be done and the figure would miss it.
        long cut0 = collector.PieceTicks;
        window.BenchFrame(1f / 60f, drawHud: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the level cut into room pieces on the first frame after the load: {(collector.PieceTicks - cut0) * 1000.0 / Stopwatch.Frequency:F1} ms"));
        window.PlaceView();
        // Has to come before the cases, because it leaves options.View on the heading they are
        // then measured at.
        if (options.BenchSweep) Sweep(slice);
        if (options.View != null)
        {
            var cam = Coldwake.Engine.Camera.Main;
            if (cam != null) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"view: {cam.Transform.Position.X:F1},{cam.Transform.Position.Y:F1},{cam.Transform.Position.Z:F1} looking {cam.Transform.Forward.X:F2},{cam.Transform.Forward.Y:F2},{cam.Transform.Forward.Z:F2}"));
        }
        Console.WriteLine($"{"",-18} {"with HUD",-47} | {"3D view only",-44}");
        Console.WriteLine($"{"case",-18} {"ours fps",8} {"plain fps",10} {"ours ms",8} {"plain ms",9} {"ratio",6} | {"ours fps",7} {"plain fps",10} {"ours ms",7} {"plain ms",9} {"ratio",6}  items lamps quads  hud");
        var gathering = new List<string>();
        foreach (var c in cases)
        {
            options.Shadows = c.Shadows;
            options.RenderScale = c.Scale;
            // Untimed frames after the settings change, so that one-off work caused by the switch
            // stays out of the readings.
            for (int i = 0; i < 30; i++) window.BenchFrame(1f / 60f, drawHud: true);
            var hudOps = new List<HudOp>();
            // The recorder is attached for a single frame and removed at once. Left on, it would
            // keep appending to the list that the plain loop replays and would add its own cost to
            // the timed frames.
            hud.Recorder = hudOps;
            window.BenchFrame(1f / 60f, drawHud: true);
            hud.Recorder = null;
            // Taken straight after the recorded frame, so the 3D items and the HUD calls belong to
            // the same frame. The plain loop needs a snapshot because the window goes on drawing
            // new frames between its slices.
            var frozen = window.CurrentDrawList.Snapshot();
            // Disposed at the end of each pass through the loop, so one case's shaders and render
            // targets are released before the next case creates its own.
            using var plain = new PlainLoop(frozen, c.Shadows, c.Scale, renderer.Options.ShadowMapSize, renderer.Options.ShadowReach, renderer.Options.PostProcess, hudOps, hud.Font);
            for (int i = 0; i < 30; i++) plain.Frame(true);
            // Starting values of the collector's running totals, read after the warm-up so that
            // the gathering average below covers only the timed frames.
            long ticks0 = collector.CollectTicks; int frames0 = collector.CollectFrames;
            var full = new List<double>(); var noHud = new List<double>(); var baseFps = new List<double>(); var baseHud = new List<double>();
            // At least two rounds, even when the requested time is shorter than two slices.
            int rounds = Math.Max(2, (int)MathF.Round(options.BenchSeconds / slice));
            // The four loops take turns within each round, so a slow spell of the machine or a
            // clock change falls on all of them instead of spoiling one side of the comparison.
            for (int r = 0; r < rounds; r++)
            {
                full.Add(Measure(() => window.BenchFrame(1f / 60f, drawHud: true), slice));
                noHud.Add(Measure(() => window.BenchFrame(1f / 60f, drawHud: false), slice));
                baseFps.Add(Measure(() => plain.Frame(false), slice));
                baseHud.Add(Measure(() => plain.Frame(true), slice));
            }
            // Like is compared with like: f with bh, both with HUD, and n with b, both without.
            // The ratio divides plain fps by ours, which equals our frame time over the plain one:
            // 200 plain against 160 ours is 1.25, or 6.25 ms against 5.00 ms.
            double f = Median(full), n = Median(noHud), b = Median(baseFps), bh = Median(baseHud);
            // Ticks to milliseconds, then per collected frame. The Max keeps the division valid if
            // no collection was counted.
            double gather = (collector.CollectTicks - ticks0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, collector.CollectFrames - frames0);
            long tris = 0, casterTris = 0;
            // Items marked ShadowOnly are never drawn in the main view, so their triangles are
            // summed apart. Visible items that also cast shadows count once, under the drawn
            // total.
            foreach (var it in frozen.Opaque) { if (it.ShadowOnly) casterTris += it.Mesh.TriangleCount; else tris += it.Mesh.TriangleCount; }
            foreach (var it in frozen.Transparent) tris += it.Mesh.TriangleCount;
            gathering.Add($"{c.Name}: {gather:F2} ms, {collector.Culled} left out ({collector.Occluded} behind walls), {tris} triangles drawn (+{casterTris} for shadows only)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{c.Name,-18} {f,8:F1} {bh,10:F1} {1000 / f,8:F2} {1000 / bh,9:F2} {bh / f,6:F2} | {n,7:F1} {b,10:F1} {1000 / n,7:F2} {1000 / b,9:F2} {b / n,6:F2}  {frozen.Opaque.Count + frozen.Transparent.Count,5} {frozen.Lamps.Count,5} {frozen.Quads.Count,5} {hudOps.Count,4}"));
        }
        Console.WriteLine("gathering the draw list, a frame: " + string.Join("; ", gathering));
        TimePasses(slice);
        Console.WriteLine("ours = runtime step + gathering + drawing; plain = raylib calls over the same frame frozen (3D draw list, and the HUD's draw calls).");
        Console.WriteLine("ratio = our frame time / the plain loop's (1.00 = as fast as the plain loop).");
    }

    /// <summary>Where a frame's time goes with shadows on, each pass timed to the GPU's end.</summary>
    private void TimePasses(float slice)
    {
        // The first case's settings: the game's defaults with the moon's shadows on.
        options.Shadows = true;
        // Set explicitly because the last case leaves the render scale at 0.5.
        options.RenderScale = 1f;
        for (int i = 0; i < 10; i++) window.BenchFrame(1f / 60f, drawHud: true);
        var times = new PassTimes();
        // A non-null Timing makes the renderer measure its passes. Waiting for each pass slows the
        // frame, so this is kept apart from the fps cases and reset to null afterwards.
        renderer.Timing = times;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // Runs for four slices but no less than a second, so at least one frame is counted and the
        // division by frames below is valid.
        while (sw.Elapsed.TotalSeconds < Math.Max(1f, slice * 4)) { window.BenchFrame(1f / 60f, drawHud: true); frames++; }
        renderer.Timing = null;
        var parts = new List<string>();
        double passes = 0;
        for (int p = 0; p < PassTimes.Count; p++) { parts.Add(string.Create(CultureInfo.InvariantCulture, $"{PassTimes.Names[p]} {times.Milliseconds(p):F2}")); passes += times.Milliseconds(p); }
        // Whole-loop time per frame. Subtracting the sum of the passes from it gives the share
        // spent outside them, printed as the rest.
        double frame = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"passes with shadows on, each waited for (ms a frame): {string.Join(", ", parts)}; the rest (runtime, gathering) {frame - passes:F2}; frame {frame:F2}"));
    }

    /// <summary>Our frame rate at eight level headings from the view's point; leaves the view on the slowest.</summary>
    private void Sweep(float slice)
    {
        var view = options.View!;
        float worst = view.Yaw; double worstFps = double.MaxValue;
        var line = new List<string>();
        // Two turns round, each heading's better reading kept: a single short reading swings with the machine's load.
        var best = new double[8];
        // The outer loop is the full turn, so the two readings of a heading lie seven other
        // headings apart and one disturbance is unlikely to hit both.
        for (int round = 0; round < 2; round++)
            for (int k = 0; k < 8; k++)
            {
                options.View = view with { Yaw = k * 45f, Pitch = 0f };
                window.PlaceView(useObjects: false);
                for (int i = 0; i < 20; i++) window.BenchFrame(1f / 60f, drawHud: true);
                // Each reading lasts at least half a second even when slices are shorter. Keeping
                // the maximum discards the more disturbed of the two turns.
                best[k] = Math.Max(best[k], Measure(() => window.BenchFrame(1f / 60f, drawHud: true), Math.Max(slice, 0.5f)));
            }
        for (int k = 0; k < 8; k++)
        {
            line.Add(string.Create(CultureInfo.InvariantCulture, $"{k * 45}: {best[k]:F1}"));
            // The strict comparison keeps the first heading on a tie.
            if (best[k] < worstFps) { worstFps = best[k]; worst = k * 45f; }
        }
        Console.WriteLine("headings (fps): " + string.Join(", ", line) + string.Create(CultureInfo.InvariantCulture, $"; benching heading {worst:F0}"));
        // The view's position is kept and only its angles change; the cases that follow run from
        // here.
        options.View = view with { Yaw = worst, Pitch = 0f };
        window.PlaceView(useObjects: false);
    }

    /// <summary>
    /// Sorts the caller's list in place, so the order of the rounds is lost, and needs at least one
    /// value. An even count averages the middle two: 58, 60, 61, 90 gives 60.5, so the stray 90
    /// hardly matters.
    /// </summary>
    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>
    /// Calls the frame until the time is up and returns frames per second. The last frame usually
    /// overruns, so the division uses the time really elapsed: 100 ms frames in a 0.25 s slice give
    /// 3 frames in 0.30 s, which is 10 fps and not 12.
    /// </summary>
    private static double Measure(Action frame, float seconds)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }
        return frames / sw.Elapsed.TotalSeconds;
    }

    /// <summary>The baseline: raylib calls only, uniforms set once, a fixed list of meshes.</summary>
    private sealed class PlainLoop : IDisposable
    {
        private readonly DrawList list;
        private readonly bool shadows;
        private readonly Shader lit, depth, screen;
        private Material mat, depthMat;
        private readonly RenderTexture2D rt;
        /// <summary>
        /// Created only when shadows are on; each use of it is guarded by the shadows flag.
        /// </summary>
        private RenderTexture2D shadowRt;
        private readonly int size;
        private readonly float reach;
        private readonly int locEmission, locLightVP, locUv, locUnlit, locSpot;
        private readonly int lampTotal;
        /// <summary>
        /// Scratch space that Draw refills for each item, which avoids an allocation per mesh. The
        /// lamp arrays below are filled once in the constructor.
        /// </summary>
        private readonly int[] lampIndex = new int[Shaders.MaxLamps];
        private readonly Vector3[] lampPos = new Vector3[Shaders.MaxLamps], lampColor = new Vector3[Shaders.MaxLamps];
        private readonly float[] lampRange = new float[Shaders.MaxLamps];
        private readonly LampSet.Locations lampLocs;
        private readonly LampSet lampSet = new();
        private readonly Texture2D white;
        /// <summary>
        /// True when the render target would be exactly the window's size; the view is then drawn
        /// straight into the window and the final stretching pass is skipped.
        /// </summary>
        private readonly bool direct;
        private readonly float effect;
        private readonly WindowEffects fx = new();

        private readonly List<HudOp> hudOps;
        private readonly Font font;

        /// <summary>
        /// Needs an open raylib window, since it creates GPU objects. Whatever stays the same for
        /// the frozen frame is set here once; Frame is left with the light matrix and Draw with the
        /// per-item values. The window size is read here too, so it must not change while this
        /// object is in use.
        /// </summary>
        public PlainLoop(DrawList list, bool shadows, float scale, int shadowSize, float reach, bool post, List<HudOp> hudOps, Font font)
        {
            this.list = list;
            this.hudOps = hudOps;
            this.font = font;
            this.shadows = shadows;
            size = shadowSize;
            this.reach = reach;
            lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(DepthCompare.Available));
            depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            screen = Raylib.LoadShaderFromMemory(null, Shaders.ScreenFragment);
            mat = Raylib.LoadMaterialDefault(); mat.Shader = lit;
            depthMat = Raylib.LoadMaterialDefault(); depthMat.Shader = depth;
            // A plain white texture leaves the tint colour unchanged, so untextured items and the
            // quads can use the same shaders as textured ones.
            var img = Raylib.GenImageColor(4, 4, Color.White);
            white = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            // Allocated even at full scale, where nothing is drawn into it but its size still
            // decides direct and is passed to the sky. At 0.5 a 1280x720 window gets a 640x360
            // target.
            rt = Raylib.LoadRenderTexture((int)(Raylib.GetScreenWidth() * scale), (int)(Raylib.GetScreenHeight() * scale));
            locEmission = Raylib.GetShaderLocation(lit, "emission");
            locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
            locUv = Raylib.GetShaderLocation(lit, "uvTransform");
            locUnlit = Raylib.GetShaderLocation(lit, "unlit");
            locSpot = Raylib.GetShaderLocation(lit, "spotReaches");

            void V3(string n, Vector3 v) => Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, n), v, ShaderUniformDataType.Vec3);
            void F(string n, float v) => Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, n), v, ShaderUniformDataType.Float);
            void I(string n, int v) => Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, n), v, ShaderUniformDataType.Int);
            V3("viewPos", list.CameraPosition); V3("ambient", list.Ambient); V3("moonDir", Vector3.Normalize(list.MoonDirection)); V3("moonColor", list.MoonColor);
            int n = Math.Min(list.Lamps.Count, Shaders.MaxLamps);
            lampTotal = n;
            // Stores the inverse square of the range: a range of 5 becomes 0.04. The floor of 1e-6
            // caps the result at a million for a range of zero instead of dividing by zero.
            for (int i = 0; i < n; i++) { lampPos[i] = list.Lamps[i].Position; lampColor[i] = list.Lamps[i].Color; lampRange[i] = 1f / MathF.Max(list.Lamps[i].Range * list.Lamps[i].Range, 1e-6f); }
            lampLocs = LampSet.Locations.Of(lit);
            I("spotOn", list.SpotOn ? 1 : 0); V3("spotPos", list.SpotPosition); V3("spotDir", Vector3.Normalize(list.SpotDirection)); V3("spotColor", list.SpotColor);
            F("spotRange", list.SpotRange); F("spotCosInner", list.SpotCosInner); F("spotCosOuter", list.SpotCosOuter);
            V3("fogColor", list.FogColor); F("fogDensity", list.FogDensity); F("brightness", 1f);
            // The number given for shadowMap is a texture unit and must match the slot Frame binds
            // the depth texture to. shadowTexel is the width of one shadow map texel in texture
            // coordinates, 1/2048 for a 2048 map.
            I("shadowOn", shadows ? 1 : 0); F("shadowTexel", 1f / size); I("shadowMap", 10); F("shadowStrength", list.ShadowStrength);
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            direct = rt.Texture.Width == sw && rt.Texture.Height == sh;
            // The same screen effects as ours: on or off as the scene has them.
            effect = post ? 1f : 0f;
            WindowEffects.Locations.Of(screen).Set(screen, effect, 0f, sw, sh);
            // The lit shader applies the screen effects only when drawing straight into the
            // window. Otherwise the screen shader does so in the final pass, and having both on
            // would apply them twice.
            WindowEffects.Locations.Of(lit).Set(lit, direct ? effect : 0f, 0f, sw, sh);
            fx.SpriteAt.Set(fx.Sprite, effect, 0f, sw, sh);

            if (shadows)
            {
                // A framebuffer with depth and no colour attachment. The size is still written
                // into Texture because BeginTextureMode takes the viewport from there, and the
                // depth is a texture, not a renderbuffer, so that the lit shader can sample it.
                shadowRt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
                shadowRt.Texture.Width = size; shadowRt.Texture.Height = size;
                Rlgl.EnableFramebuffer(shadowRt.Id);
                shadowRt.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
                Rlgl.FramebufferAttach(shadowRt.Id, shadowRt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                Rlgl.DisableFramebuffer();
                DepthCompare.Enable(shadowRt.Depth.Id);
            }
        }

        public void Frame(bool withHud)
        {
            Raylib.BeginDrawing();
            if (shadows)
            {
                var dir = Vector3.Normalize(list.MoonDirection);
                // Shifts the shadowed area ahead of the viewer, where more of it is in sight. With
                // a reach of 40 and a level view the centre lies 18 units forward; looking
                // straight down it stays at the camera.
                var centre = list.CameraPosition + new Vector3(list.CameraForward.X, 0, list.CameraForward.Z) * (reach * 0.45f);
                // For an orthographic camera FovY is the height of the view in world units, so the
                // map spans reach on either side of the centre. Standing 120 units back with clip
                // planes at 1 and 260 covers 119 units towards the light and 140 beyond the
                // centre.
                var cam = new Camera3D { Position = centre - dir * 120f, Target = centre, Up = Vector3.UnitY, FovY = 2 * reach, Projection = CameraProjection.Orthographic };
                Raylib.BeginTextureMode(shadowRt);
                Raylib.ClearBackground(Color.White);
                Rlgl.SetClipPlanes(1f, 260f);
                Raylib.BeginMode3D(cam);
                // Must be read between BeginMode3D and EndMode3D, as the latter puts the previous
                // matrices back. The lit shader needs this same matrix to find a point's place in
                // the shadow map.
                var vp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
                foreach (var it in list.Opaque) if (it.CastShadows) Raylib.DrawMesh(it.Mesh, depthMat, it.Model);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
                Raylib.SetShaderValueMatrix(lit, locLightVP, vp);
            }
            // At full scale the view goes straight into the window, as ours does.
            if (!direct) Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(list.Background);
            // Replaces the shadow pass's clip planes. It has to precede BeginMode3D, which builds
            // the projection from them.
            Rlgl.SetClipPlanes(list.Near, list.Far);
            Raylib.BeginMode3D(new Camera3D { Position = list.CameraPosition, Target = list.CameraPosition + list.CameraForward, Up = list.CameraUp, FovY = list.FieldOfView, Projection = list.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective });
            // Slot 0 is made active again because later texture calls act on whichever slot is
            // active.
            if (shadows) { Rlgl.ActiveTextureSlot(10); Rlgl.EnableTexture(shadowRt.Depth.Id); Rlgl.ActiveTextureSlot(0); }
            foreach (var it in list.Opaque) if (!it.ShadowOnly) Draw(it);
            // Drawn after the opaque items and before the transparent ones, so that the latter
            // blend over the sky.
            if (direct && effect > 0f) fx.DrawSky(list.Background, effect, 0f, rt.Texture.Width, rt.Texture.Height);
            foreach (var it in list.Transparent) Draw(it);
            // Batched geometry is only sent when the batch is flushed, so anything pending goes
            // out before the depth mask changes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            if (direct) Raylib.BeginShaderMode(fx.Sprite);
            Raylib.BeginBlendMode(BlendMode.Alpha);
            foreach (var q in list.Quads)
            {
                Rlgl.SetTexture(white.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z); Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z); Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z); Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
                Rlgl.End();
            }
            Raylib.EndBlendMode();
            if (direct) Raylib.EndShaderMode();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            if (!direct)
            {
                Raylib.EndTextureMode();
                Raylib.BeginShaderMode(screen);
                // The negative source height flips the image, because render textures are stored
                // bottom row first. The destination is the whole window, so a reduced target is
                // stretched to fit.
                Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
                Raylib.EndShaderMode();
            }
            // Drawn after the view has reached the window, so the HUD keeps full resolution at any
            // render scale.
            if (withHud)
            {
                // Replayed in recorded order, since later calls paint over earlier ones.
                foreach (var op in hudOps)
                {
                    switch (op.What)
                    {
                        case HudOp.Kind.Rect: Raylib.DrawRectangleRec(op.Dst, op.Color); break;
                        case HudOp.Kind.Texture: Raylib.DrawTexturePro(op.Texture, op.Src, op.Dst, Vector2.Zero, 0f, op.Color); break;
                        case HudOp.Kind.Text: Raylib.DrawTextEx(font, op.Text!, op.Position, op.Size, 0f, op.Color); break;
                        case HudOp.Kind.Rounded: Raylib.DrawRectangleRounded(op.Dst, 0.35f, 4, op.Color); break;
                    }
                }
            }
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Sets the colour, texture and per-item uniforms before each mesh. The material and shader
        /// are shared by all items, so a value skipped here would carry over from the previous
        /// item.
        /// </summary>
        private void Draw(in DrawItem it)
        {
            // Scales 0 to 1 channels to bytes, cutting off the fraction: 0.5 becomes 127.
            mat.Maps[0].Color = new Color((byte)(it.Color.X * 255), (byte)(it.Color.Y * 255), (byte)(it.Color.Z * 255), (byte)(it.Color.W * 255));
            mat.Maps[0].Texture.Id = it.TextureId != 0 ? it.TextureId : white.Id;
            Raylib.SetShaderValue(lit, locEmission, it.Emission, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locUv, it.UvTransform, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(lit, locUnlit, it.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            // Turns the item's lamp mask into indices in lampIndex and returns how many are valid;
            // Pack then gathers just those lamps for upload. It calls the renderer's own method,
            // so both loops choose lamps alike.
            int n = SceneRenderer.LampIndices(it.LampMask, lampTotal, lampIndex);
            lampSet.Pack(lampIndex, n, lampPos, lampColor, lampRange);
            lampSet.Upload(lit, lampLocs);
            Raylib.SetShaderValue(lit, locSpot, it.SpotReaches ? 1 : 0, ShaderUniformDataType.Int);
            if (it.DoubleSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(it.Mesh, mat, it.Model);
            // Culling is global state, so it is restored at once for the next mesh.
            if (it.DoubleSided) Rlgl.EnableBackfaceCulling();
        }

        /// <summary>
        /// Must run while the window is still open. The font and the draw list came from the caller
        /// and are left alone.
        /// </summary>
        public void Dispose()
        {
            Raylib.UnloadRenderTexture(rt);
            if (shadows) { Rlgl.UnloadFramebuffer(shadowRt.Id); Rlgl.UnloadTexture(shadowRt.Depth.Id); }
            Raylib.UnloadTexture(white);
            Raylib.UnloadShader(lit); Raylib.UnloadShader(depth); Raylib.UnloadShader(screen);
            fx.Dispose();
        }
    }
}
