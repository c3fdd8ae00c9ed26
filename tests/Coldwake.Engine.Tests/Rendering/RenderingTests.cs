/*
 * Checks material ownership, the registries of renderers and lights, camera choice and projection,
 * mesh building, textures and settings limits under a headless host. xUnit builds a new instance
 * of the class for each test case, so the field initialiser creates a fresh host before the test
 * body runs, and Dispose ends it afterwards. The tests build GameObjects, add components, then
 * read the outcome through static entry points such as RenderingSystem.Current, Camera.Main and
 * RenderSettings.Active. Switching something on or off is mostly read back at once, while
 * destruction is checked after host.Step().
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class RenderingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Reading_a_renderers_material_gives_it_a_copy_of_its_own()
    {
        // Two renderers start on one material, so a write that leaked through the copy would show
        // up both in the shared material and on the second renderer.
        var shared = new Material("skin") { Color = Color.Green };
        shared.SetFloat("glow", 0.5f);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;

        // The first read of Material clones the shared material and puts the clone in the
        // renderer's SharedMaterial too. Reading it is therefore not free of effects: from here
        // on, renderer a no longer follows changes made to the shared one.
        var own = a.Material!;
        own.Color = Color.Red;
        own.SetFloat("glow", 2f);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material); // made once
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Green, shared.Color);
        Assert.Equal(0.5f, shared.GetFloat("glow"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(1f, b.SharedMaterial!.GetFloat("missing", 1f));

        // A template whose renderer owns a copy: each copy of it makes its own again on first use.
        var template = GameObject.CreateTemplate("zombie");
        // Reading Material on the template gives the template a clone of its own. Instances then
        // begin by pointing at that clone, so ownership must not be copied along with the
        // reference, or both instances would write into the template's material.
        var tr = template.AddComponent<MeshRenderer>();
        tr.SharedMaterial = shared;
        var templateOwn = tr.Material!;
        var c1 = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var c2 = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // SharedMaterial has to be checked before Material is touched, because the next line's
        // read of c1.Material swaps in c1's own clone.
        Assert.Same(templateOwn, c1.SharedMaterial);
        c1.Material!.Color = Color.Black;
        Assert.NotSame(c1.Material, c2.Material);
        Assert.NotEqual(Color.Black, c2.Material!.Color);
        Assert.NotEqual(Color.Black, templateOwn.Color);
    }

    [Fact]
    public void The_registries_hold_exactly_what_is_switched_on()
    {
        var rs = RenderingSystem.Current;
        var lamp = new GameObject("lamp").AddComponent<Light>();
        var box = new GameObject("box").AddComponent<MeshRenderer>();
        var box2 = new GameObject("box2").AddComponent<MeshRenderer>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent).AddComponent<MeshRenderer>();
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<MeshRenderer>();
        // Box, box2 and child make three; the renderer on the template is left out although its
        // component exists.
        Assert.Equal(3, rs.MeshRenderers.Count); // templates never draw
        Assert.Equal(1, rs.Lights.Count);

        // Three ways out of a registry are tried together: a disabled component, an inactive
        // parent that takes its child along, and a destroyed object. Only box2 is left, and it
        // must sit at index 0, so the list closes its gaps.
        lamp.Enabled = false;
        parent.SetActive(false);
        EngineObject.Destroy(box.GameObject);
        host.Step();
        Assert.Equal(0, rs.Lights.Count);
        Assert.Equal(1, rs.MeshRenderers.Count);
        Assert.Same(box2, rs.MeshRenderers[0]);

        parent.SetActive(true);
        EngineObject.Instantiate(template);
        // Box2, the child that came back with its parent, and the renderer on the new instance
        // make three. An instance of a template is registered even though the template is not.
        Assert.Equal(3, rs.MeshRenderers.Count);
        // The span is gathered into a set because the test promises nothing about the order in
        // which renderers are held after removals and returns.
        var found = new HashSet<MeshRenderer>();
        foreach (var r in rs.MeshRenderers.AsSpan()) found.Add(r);
        Assert.Contains(child, found);
    }

    [Fact]
    public void The_main_camera_is_the_one_tagged_so_else_the_first_switched_on()
    {
        Assert.Null(Camera.Main);
        var spare = new GameObject("spare").AddComponent<Camera>();
        Assert.Same(spare, Camera.Main);
        var eye = new GameObject("eye") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(eye, Camera.Main);
        // The tag alone is not enough: a tagged camera on an inactive object is passed over, and
        // the untagged one is chosen again.
        eye.GameObject.SetActive(false);
        Assert.Same(spare, Camera.Main);

        // Clears bit 9 and leaves the others set, so layer 9 is hidden while layer 0 still shows.
        // The mask has one bit per layer, with a set bit meaning visible.
        spare.CullingMask &= ~(1 << 9);
        Assert.False(spare.SeesLayer(9));
        Assert.True(spare.SeesLayer(0));
    }

    [Fact]
    public void A_camera_maps_world_points_to_the_window_and_back()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.EulerAngles = new Vector3(10, 30, 0);
        var size = new Vector2(1280, 720);
        // The point is built from the camera's own axes, so it lies 10 ahead, 2 to the right and 1
        // up whatever the rotation is. That fixes which quarter of the window it must fall in.
        var target = cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Right * 2 + cam.Transform.Up * 1;

        Assert.True(cam.WorldToScreenPoint(target, size, out var screen));
        // Screen Y grows downwards, so a point above the centre has a Y below 360, half of 720.
        Assert.True(screen.X > 640 && screen.Y < 360); // right of and above the centre
        // The direction is compared from the returned origin and not from the camera position, so
        // the check holds wherever along the line the ray begins. A dot product above 0.9999
        // allows an angle of about 0.8 degrees.
        var (origin, dir) = cam.ScreenPointToRay(screen, size);
        var toTarget = Vector3.Normalize(target - origin);
        Assert.True(Vector3.Dot(dir, toTarget) > 0.9999f);
        Assert.False(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward, size, out _)); // behind
    }

    /// <summary>
    /// The name does more than label a failure: the test picks the expected outward direction and
    /// size by it, so a new shape that is flat or not one unit in size also needs a case in those
    /// switches.
    /// </summary>
    public static IEnumerable<object[]> Shapes() => new[]
    {
        new object[] { "cube", Primitives.Cube },
        new object[] { "sphere", Primitives.Sphere },
        new object[] { "capsule", Primitives.Capsule },
        new object[] { "cylinder", Primitives.Cylinder },
        new object[] { "plane", Primitives.Plane },
        new object[] { "quad", Primitives.Quad },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_faces_point_outwards_and_normals_agree(string name, Mesh mesh)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        int faces = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]]; var b = mesh.Vertices[mesh.Indices[i + 1]]; var c = mesh.Vertices[mesh.Indices[i + 2]];
            // The cross product of two edges gives the direction the winding faces, and its length
            // is twice the triangle's area. A sliver has almost no area, so its direction would be
            // noise.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // a pole's sliver
            faces++;
            var centroid = (a + b + c) / 3;
            // For a closed shape centred on the origin, the triangle's centre itself points
            // outwards. The plane and the quad are flat through the origin, where that dot product
            // would be about zero, so they name their facing: up for the plane, negative Z for the
            // quad.
            var outward = name switch { "plane" => Vector3.UnitY, "quad" => -Vector3.UnitZ, _ => centroid };
            Assert.True(Vector3.Dot(face, outward) > 0, $"{name} triangle {i / 3} faces inwards");
            var n = mesh.Normals[mesh.Indices[i]];
            Assert.True(Vector3.Dot(n, face) > 0, $"{name} normal of triangle {i / 3} points the other way");
        }
        // Guards against a mesh made only of slivers, which would skip the checks in the loop and
        // pass.
        Assert.True(faces > 0);
        var expected = name switch
        {
            "plane" => new Vector3(10, 0, 10), "quad" => new Vector3(1, 1, 0),
            "capsule" or "cylinder" => new Vector3(1, 2, 1), _ => Vector3.One,
        };
        Assert.True(Vector3.Distance(expected, mesh.BoundsSize) < 1e-3f, $"{name} is {mesh.BoundsSize}");
    }

    [Fact]
    public void Meshes_refuse_indices_outside_their_vertices()
    {
        var m = new Mesh();
        // Three vertices allow indices 0 to 2, so 3 is refused. The next case has valid indices,
        // but two of them do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.SetData(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.SetData(new[] { Vector3.Zero }, new[] { 0, 0 }));
        int before = m.Version;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(2, 1, 1));
        // A scale of -1 on X reverses the winding of the triangles, so the builder has to swap
        // corners back for the quad to keep facing negative Z.
        b.AddMesh(Primitives.Quad, Matrix4x4.CreateScale(-1, 1, 1)); // a mirrored part keeps facing out
        var built = b.ToMesh();
        // Twelve triangles for the box and two for the quad. The quad was added last, so the final
        // three indices belong to it.
        Assert.Equal(14, built.TriangleCount);
        var i = built.Indices.Length - 3;
        var face = Vector3.Cross(built.Vertices[built.Indices[i + 1]] - built.Vertices[built.Indices[i]], built.Vertices[built.Indices[i + 2]] - built.Vertices[built.Indices[i]]);
        Assert.True(face.Z < 0);
        m.SetData(built.Vertices, built.Indices);
        Assert.True(m.Version > before);
    }

    [Fact]
    public void Generated_textures_have_the_asked_size_and_colours()
    {
        var solid = TextureGen.Solid(new Color(1, 0, 0, 0.5f), 8);
        Assert.Equal((8, 8, 8 * 8 * 4), (solid.Width, solid.Height, solid.Pixels.Length));
        // Pixels are four bytes in the order red, green, blue, alpha. An alpha of 0.5 is 127.5 out
        // of 255 and is rounded up to 128.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, solid.Pixels[..4]);
        var bricks = TextureGen.Bricks(64, new Color(0.6f, 0.2f, 0.1f), new Color(0.8f, 0.8f, 0.8f));
        var noise = TextureGen.Noise(32, Color.Black, Color.White, seed: 4);
        Assert.Equal(noise.Pixels, TextureGen.Noise(32, Color.Black, Color.White, seed: 4).Pixels); // repeatable
        Assert.NotEqual(noise.Pixels, TextureGen.Noise(32, Color.Black, Color.White, seed: 5).Pixels);
        // Bricks show both the brick and the mortar colour families.
        bool reddish = false, greyish = false;
        for (int p = 0; p < bricks.Pixels.Length; p += 4)
        {
            int r = bricks.Pixels[p], g = bricks.Pixels[p + 1];
            // The plain brick colour is about 153 red to 51 green, well past twice as much; the
            // plain mortar is 204 in both, which meets the second test.
            if (r > g * 2) reddish = true;
            if (Math.Abs(r - g) < 10 && r > 150) greyish = true;
        }
        Assert.True(reddish && greyish);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
    }

    [Fact]
    public void A_deferred_texture_is_painted_once_by_its_first_reader_and_other_threads_wait_for_it()
    {
        int paints = 0;
        // The painter receives the texture itself and writes to it through SetPixel. Those calls
        // happen while it is still unpainted and must not start a second painting.
        var t = Texture.Deferred(64, 64, "late", tex =>
        {
            paints++;
            Thread.Sleep(50); // long enough for the other readers to arrive while it paints
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++) tex.SetPixel(x, y, Color.Red);
            tex.Apply();
        });
        Assert.False(t.IsPainted);
        Assert.Equal((64, 64), (t.Width, t.Height)); // the size needs no painting
        Assert.Equal(0, paints);

        // Each thread writes only its own slot, and the joins make the colours and the paint count
        // visible here. Pixel (63, 63) is the last one painted, so a reader that did not wait
        // would see it before it turned red.
        var seen = new Color[4];
        var readers = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => seen[i] = t.GetPixel(63, 63))).ToList();
        readers.ForEach(r => r.Start());
        readers.ForEach(r => r.Join());
        Assert.Equal(1, paints);
        Assert.True(t.IsPainted);
        Assert.All(seen, c => Assert.Equal(Color.Red, c));
        int version = t.Version;
        t.SetPixel(0, 0, Color.Blue);
        t.Apply();
        // The edit and its Apply raise the version by exactly one, and changing a painted texture
        // does not run the painter again.
        Assert.Equal((version + 1, Color.Blue, 1), (t.Version, t.GetPixel(0, 0), paints));
    }

    /// <summary>
    /// The limits are 0.1 and 2. NaN fails every ordered comparison, so a plain clamp could let it
    /// through; here it must read back as 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(9f, 2f)]
    [InlineData(float.NaN, 1f)]
    public void Render_scale_stays_in_range(float set, float expected)
    {
        var s = RenderSettings.Active;
        s.RenderScale = set;
        Assert.Equal(expected, s.RenderScale);
    }

    [Fact]
    public void Settings_clamp_cascades_and_quality_and_survive_a_scene_load()
    {
        var s = RenderSettings.Active;
        s.ShadowCascades = 9;
        QualitySettings.Level = -3;
        Assert.Equal(4, s.ShadowCascades);
        Assert.Equal(0, QualitySettings.Level);
        QualitySettings.Level = 3;
        host.LoadScene("next", _ => { });
        // Active is read again after the load instead of using the earlier reference, so the level
        // is checked on whatever settings are in force in the new scene.
        Assert.Equal(3, RenderSettings.Active.QualityLevel);

        var terrain = new GameObject("ground").AddComponent<Terrain>();
        terrain.DetailDensity = 1.7f;
        Assert.Equal(1f, Terrain.Active!.DetailDensity);
        var volume = new GameObject("fx").AddComponent<PostProcessVolume>();
        Assert.True(RenderingSystem.Current.PostProcessingActive);
        // Disabling the only volume turns post-processing off at once, without a frame in between.
        volume.Enabled = false;
        Assert.False(RenderingSystem.Current.PostProcessingActive);
    }
}
