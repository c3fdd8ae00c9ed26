using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The dressing of the works: machines, lockers, cabinets, the boiler, the chimney, crates that
/// break, the gates with their closed and open looks, the lift cage and the radio set. Static
/// pieces go into the level's merge; what changes in play is an object of its own.
/// </summary>
public static class WorksProps
{
    public static Material Steel => Kit.Mat("worksSteel", new Color(0.42f, 0.44f, 0.46f), texture: TextureGen.Noise(64, new Color(0.55f, 0.55f, 0.56f), new Color(0.95f, 0.95f, 0.97f), seed: 201, name: "worksSteel"));
    public static Material Paint => Kit.Mat("worksPaint", new Color(0.3f, 0.42f, 0.33f), texture: TextureGen.Noise(64, new Color(0.6f, 0.62f, 0.58f), Color.White, seed: 202, name: "worksPaint"));
    public static Material Rust => Kit.Mat("worksRust", new Color(0.5f, 0.3f, 0.18f), texture: TextureGen.Noise(64, new Color(0.45f, 0.32f, 0.25f), new Color(0.95f, 0.8f, 0.65f), seed: 203, name: "worksRust"));
    public static Material Hazard => Kit.Mat("worksHazard", new Color(0.9f, 0.75f, 0.15f), texture: TextureGen.Checker(64, new Color(0.95f, 0.78f, 0.12f), new Color(0.08f, 0.08f, 0.08f), cells: 4, name: "worksHazard"));
    public static Material CrateBoards => Kit.Mat("worksCrate", new Color(0.75f, 0.6f, 0.42f), texture: TextureGen.Planks(128, new Color(0.62f, 0.47f, 0.3f), new Color(0.2f, 0.13f, 0.08f), planks: 4, seed: 204, name: "worksCrateBoards"));

    /// <summary>A lathe: a long green bed on legs, a chuck, and a lit control box.</summary>
    public static void Machine(StaticBatch b, Vector3 at, float yaw)
    {
        var q = MathEx.FromEuler(0, yaw, 0);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), q);
        b.Box(P(0, 0.45f, 0), new Vector3(2.6f, 0.9f, 0.9f), q, Paint);
        b.Draw(P(0, 1.0f, 0), new Vector3(2.4f, 0.2f, 0.5f), q, Steel, true);
        b.Draw(P(-1.0f, 1.25f, 0), new Vector3(0.5f, 0.5f, 0.6f), q, Paint, true);
        b.Draw(P(1.1f, 1.4f, 0.3f), new Vector3(0.35f, 0.5f, 0.25f), q, Kit.Gunmetal, true);
        b.Draw(P(1.1f, 1.5f, 0.43f), new Vector3(0.12f, 0.08f, 0.02f), q, Kit.Glow("machineLamp", new Color(1f, 0.55f, 0.15f)), false);
    }

    /// <summary>A row of steel lockers against a wall, doors facing <paramref name="yaw"/>.</summary>
    public static void Lockers(StaticBatch b, Vector3 at, float yaw, int count)
    {
        var q = MathEx.FromEuler(0, yaw, 0);
        for (int i = 0; i < count; i++)
        {
            var c = at + Vector3.Transform(new Vector3((i - (count - 1) / 2f) * 0.62f, 0.95f, 0), q);
            b.Box(c, new Vector3(0.58f, 1.9f, 0.5f), q, i % 3 == 1 ? Rust : Paint);
            b.Draw(c + Vector3.Transform(new Vector3(0.15f, 0.5f, 0.26f), q), new Vector3(0.2f, 0.04f, 0.02f), q, Kit.Gunmetal, false);
        }
    }

    /// <summary>A switch cabinet: a grey box with a row of small lamps.</summary>
    public static void Cabinet(StaticBatch b, Vector3 at, float yaw, Color lamps)
    {
        var q = MathEx.FromEuler(0, yaw, 0);
        b.Box(at + new Vector3(0, 1f, 0), new Vector3(1.2f, 2f, 0.6f), q, Steel);
        for (int i = 0; i < 3; i++)
            b.Draw(at + Vector3.Transform(new Vector3(-0.3f + i * 0.3f, 1.6f, 0.31f), q), new Vector3(0.08f, 0.08f, 0.02f), q, Kit.Glow("cabinetLamp" + i, lamps * (0.6f + 0.2f * i)), false);
    }

    /// <summary>The boiler: a rusty drum on a brick plinth with a pipe up through the roof.</summary>
    public static void Boiler(StaticBatch b, Vector3 at)
    {
        b.Box(at + new Vector3(0, 0.25f, 0), new Vector3(3.2f, 0.5f, 2.2f), Quaternion.Identity, Kit.LevelMaterial("brick"));
        b.Draw(Primitives.Cylinder, Matrix4x4.CreateScale(1f, 1.5f, 1f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(at + new Vector3(0, 1.5f, 0)), Rust);
        b.Solid(at + new Vector3(0, 1.5f, 0), new Vector3(3f, 2f, 2f), Quaternion.Identity);
        b.Draw(Primitives.Cylinder, Matrix4x4.CreateScale(0.25f, 1.5f, 0.25f) * Matrix4x4.CreateTranslation(at + new Vector3(1.1f, 3f, 0)), Steel);
    }

    /// <summary>The works' chimney: seen from the road, it marks the way in.</summary>
    public static void Chimney(StaticBatch b, Vector3 at, float height)
    {
        b.Draw(Primitives.Cylinder, Matrix4x4.CreateScale(2.4f, height / 2, 2.4f) * Matrix4x4.CreateTranslation(at + new Vector3(0, height / 2, 0)), Kit.LevelMaterial("brick"));
        b.Solid(at + new Vector3(0, height / 2, 0), new Vector3(2.4f, height, 2.4f), Quaternion.Identity);
        for (int i = 1; i <= 3; i++)
            b.Draw(Primitives.Cylinder, Matrix4x4.CreateScale(2.55f, 0.2f, 2.55f) * Matrix4x4.CreateTranslation(at + new Vector3(0, height * i / 4f, 0)), Hazard);
    }

    /// <summary>A pipe run along a wall at head height, on brackets.</summary>
    public static void Pipe(StaticBatch b, Vector3 from, Vector3 to, float radius)
    {
        var d = to - from;
        float len = d.Length();
        var mid = (from + to) / 2;
        var rot = MathF.Abs(d.X) > MathF.Abs(d.Z) ? Matrix4x4.CreateRotationZ(MathF.PI / 2) : Matrix4x4.CreateRotationX(MathF.PI / 2);
        b.Draw(Primitives.Cylinder, Matrix4x4.CreateScale(radius * 2, len / 2, radius * 2) * rot * Matrix4x4.CreateTranslation(mid), Rust, false);
    }

    /// <summary>A wooden crate that breaks under fire (it is not part of the merge, so it can go).</summary>
    public static DestroyedObject Crate(string name, Vector3 at, float size, float yaw)
    {
        var go = Kit.Part(null, name, Primitives.Cube, CrateBoards, at + new Vector3(0, size / 2, 0), new Vector3(size), new Vector3(0, yaw, 0));
        go.Tag = "Damaged";
        go.AddComponent<BoxCollider>();
        var d = go.AddComponent<DestroyedObject>();
        d.hp = 45f;
        d.destroyEffect = Effects.CrateDebris;
        return d;
    }

    /// <summary>
    /// A power-driven gate in two looks: the closed leaves (solid, kept off the walkable grid's bake so
    /// paths run through once it opens) and the leaves rolled up under the lintel, shown once the power is back.
    /// </summary>
    public static (GameObject closed, GameObject open) Gate(string name, Vector3 centre, float width, float height, float yaw)
    {
        var closed = new GameObject(name + "Closed");
        closed.Transform.Position = centre + new Vector3(0, height / 2, 0);
        closed.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
        closed.AddComponent<BoxCollider>().Size = new Vector3(width, height, 0.2f);
        var body = closed.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var sheet = Kit.Mat("gateSheet", new Color(0.4f, 0.42f, 0.4f), texture: TextureGen.Planks(128, new Color(0.55f, 0.56f, 0.55f), new Color(0.2f, 0.2f, 0.2f), planks: 8, seed: 205, name: "gateRibs"));
        Kit.Part(closed, "Leaf", Primitives.Cube, sheet, Vector3.Zero, new Vector3(width, height, 0.12f));
        Kit.Part(closed, "Stripe", Primitives.Cube, Hazard, new Vector3(0, -height / 2 + 0.25f, 0), new Vector3(width, 0.3f, 0.16f));
        Kit.Part(closed, "NoPower", Primitives.Sphere, Kit.Glow("gateRed", new Color(1f, 0.12f, 0.05f)), new Vector3(width / 2 + 0.2f, height / 2 - 0.2f, -0.2f), new Vector3(0.16f), shadows: false);

        var open = new GameObject(name + "Open");
        open.Transform.Position = centre + new Vector3(0, height - 0.3f, 0);
        open.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
        Kit.Part(open, "Roll", Primitives.Cube, sheet, Vector3.Zero, new Vector3(width, 0.5f, 0.5f));
        Kit.Part(open, "Power", Primitives.Sphere, Kit.Glow("gateGreen", new Color(0.15f, 1f, 0.25f)), new Vector3(width / 2 + 0.2f, -0.3f, -0.3f), new Vector3(0.16f), shadows: false);
        open.SetActive(false);
        return (closed, open);
    }

    /// <summary>The lift cage: a striped frame and a call panel, with a teleport floor under <paramref name="power"/>.</summary>
    public static TeleportPoint Lift(Vector3 at, Vector3 arrive, float arriveYaw, GameObject power)
    {
        var frame = Hazard;
        foreach (var (x, z) in new[] { (-1.2f, -1.2f), (1.2f, -1.2f), (-1.2f, 1.2f), (1.2f, 1.2f) })
            Kit.Part(null, "LiftPost", Primitives.Cube, frame, at + new Vector3(x, 1.9f, z), new Vector3(0.14f, 3.8f, 0.14f));
        Kit.Part(null, "LiftTop", Primitives.Cube, Steel, at + new Vector3(0, 3.8f, 0), new Vector3(2.6f, 0.16f, 2.6f));
        Kit.Part(null, "LiftFloor", Primitives.Cube, Steel, at + new Vector3(0, 0.03f, 0), new Vector3(2.3f, 0.06f, 2.3f), shadows: false);
        Kit.Part(null, "LiftMesh", Primitives.Cube, Kit.Mat("liftMesh", new Color(0.3f, 0.3f, 0.32f, 0.6f), blend: BlendMode.Transparent), at + new Vector3(0, 1.9f, 1.2f), new Vector3(2.4f, 3.6f, 0.03f), shadows: false);
        Kit.Part(null, "LiftDead", Primitives.Cube, Kit.Glow("liftDead", new Color(0.5f, 0.08f, 0.05f)), at + new Vector3(1.25f, 1.4f, -1.25f), new Vector3(0.1f, 0.14f, 0.1f), shadows: false);

        Kit.Part(power, "LiftLive", Primitives.Cube, Kit.Glow("liftLive", new Color(0.2f, 1f, 0.35f)), at + new Vector3(1.25f, 1.6f, -1.25f), new Vector3(0.1f, 0.14f, 0.1f), shadows: false);
        var light = SceneProps.Lamp("LiftLight", at + new Vector3(0, 3.4f, 0), new Color(1f, 0.85f, 0.6f), 1.8f, 7f);
        light.GameObject.Transform.SetParent(power.Transform);
        var end = new GameObject("LiftArrival");
        end.Transform.Position = arrive + new Vector3(0, 0.05f, 0);
        end.Transform.EulerAngles = new Vector3(0, arriveYaw, 0);
        var pad = Zones.Box<TeleportPoint>("LiftCage", at + new Vector3(0, 1f, 0), new Vector3(1.8f, 2f, 1.8f), power);
        pad.endPoint = end;
        pad.teleportSound = Synth.NoiseBurst("LiftRun", 1.4f, 0.3f, 0.9f, 60f, 600f, 206);
        return pad;
    }

    /// <summary>A field radio on a table: a box, a dial that glows, a whip aerial, and its hiss.</summary>
    public static GameObject Radio(Vector3 at, float yaw)
    {
        var go = new GameObject("RadioSet");
        go.Transform.Position = at;
        go.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
        Kit.Part(go, "Case", Primitives.Cube, Paint, new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.3f));
        Kit.Part(go, "Dial", Primitives.Cube, Kit.Glow("radioDial", new Color(1f, 0.7f, 0.3f)), new Vector3(-0.1f, 0.18f, 0.155f), new Vector3(0.18f, 0.08f, 0.01f), shadows: false);
        Kit.Part(go, "Aerial", Primitives.Cylinder, Kit.Gunmetal, new Vector3(0.2f, 0.6f, 0), new Vector3(0.015f, 0.4f, 0.015f));
        var hiss = go.AddComponent<AudioSource>();
        hiss.Clip = Synth.NoiseLoop("RadioHiss", 2f, 1500f, 5000f, 207);
        hiss.Loop = true; hiss.SpatialBlend = 1f; hiss.MaxDistance = 10f; hiss.Volume = 0.3f; hiss.PlayOnAwake = true;
        return go;
    }
}

/// <summary>
/// Gives the player a new task: when it first comes on (<see cref="onStart"/>), or when the
/// player walks into its volume. Either way it gives it once.
/// </summary>
public sealed class TaskCue : Behaviour
{
    public string textID = "";
    public bool onStart;
    private bool given;

    protected override void Start()
    {
        if (onStart) Give();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Give();
    }

    private void Give()
    {
        if (given || !PlayerController.instance.Exists() || !LangController.instance.Exists()) return;
        given = true;
        PlayerController.instance!.NewTask(LangController.instance!.GetText(textID));
    }
}
