using System.Numerics;
using Coldwake.Engine;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The village's static props, drawn in a level's merged meshes and solid where they stand: trees,
/// a crashed lorry, haystacks, a well, crates, a bell tower, grave crosses and bridge posts. Every
/// surface carries a generated texture, so none shows as a bare grey box under the flashlight.
/// </summary>
public static class VillageProps
{
    private static Material? bark, leaves, paint, hay, stone, crate, tyre, glass;

    public static Material Bark => bark ??= Kit.Mat("villageBark", new Color(0.42f, 0.33f, 0.26f), texture: TextureGen.Noise(64, new Color(0.35f, 0.28f, 0.22f), new Color(0.7f, 0.6f, 0.5f), seed: 71, cells: 6, name: "villageBark"));
    public static Material Leaves => leaves ??= Kit.Mat("villageLeaves", new Color(0.2f, 0.3f, 0.18f), texture: TextureGen.Noise(64, new Color(0.35f, 0.5f, 0.3f), new Color(0.8f, 0.95f, 0.7f), seed: 72, cells: 12, name: "villageLeaves"));
    public static Material Paint => paint ??= Kit.Mat("lorryPaint", new Color(0.3f, 0.38f, 0.3f), texture: TextureGen.Noise(64, new Color(0.55f, 0.4f, 0.3f), new Color(0.9f, 0.95f, 0.9f), seed: 73, cells: 10, name: "lorryRust"));
    public static Material Hay => hay ??= Kit.Mat("villageHay", new Color(0.75f, 0.62f, 0.35f), texture: TextureGen.Noise(64, new Color(0.6f, 0.5f, 0.3f), new Color(1f, 0.95f, 0.7f), seed: 74, cells: 24, name: "villageHay"));
    public static Material Stone => stone ??= Kit.Mat("villageStone", new Color(0.55f, 0.55f, 0.55f), texture: TextureGen.Bricks(128, new Color(0.55f, 0.54f, 0.5f), new Color(0.3f, 0.3f, 0.3f), rows: 6, columns: 3, seed: 75, name: "villageStone"));
    public static Material Crate => crate ??= Kit.Mat("villageCrate", new Color(0.75f, 0.6f, 0.4f), texture: TextureGen.Planks(128, new Color(0.6f, 0.45f, 0.28f), new Color(0.2f, 0.13f, 0.08f), planks: 4, seed: 76, name: "villageCrate"));
    public static Material Tyre => tyre ??= Kit.Mat("lorryTyre", new Color(0.1f, 0.1f, 0.1f), texture: TextureGen.Noise(32, new Color(0.5f, 0.5f, 0.5f), Color.White, seed: 77, name: "lorryTyre"));
    public static Material Glass => glass ??= Kit.Mat("lorryGlass", new Color(0.2f, 0.28f, 0.3f), new Color(0.02f, 0.04f, 0.05f));

    /// <summary>A tree: a trunk and three clumps of leaves, taller or shorter by <paramref name="seed"/>.</summary>
    public static void Tree(StaticBatch batch, Vector3 at, int seed)
    {
        float h = 3.2f + seed % 3 * 0.8f;
        batch.Cylinder(at + new Vector3(0, h / 2, 0), new Vector3(0.35f, h / 2, 0.35f), Bark);
        var leaves = Leaves;
        for (int i = 0; i < 3; i++)
        {
            float a = (seed * 53 + i * 120) * MathEx.Deg2Rad;
            var c = at + new Vector3(MathF.Cos(a) * 0.7f, h + 0.4f * i, MathF.Sin(a) * 0.7f);
            float s = 2.6f - 0.5f * i;
            batch.Draw(Primitives.Sphere, Matrix4x4.CreateScale(s, s * 0.8f, s) * Matrix4x4.CreateTranslation(c), leaves);
        }
    }

    /// <summary>A lorry that ran off the road and lies on its side with its load spilt, facing <paramref name="yaw"/>.</summary>
    public static void Lorry(StaticBatch batch, Vector3 at, float yaw)
    {
        var turn = MathEx.FromEuler(0, yaw, 80f);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), turn);
        var paint = Paint;
        batch.Box(P(0, 1.3f, -1.6f), new Vector3(2.4f, 2.2f, 5.2f), turn, paint);               // the box body
        batch.Box(P(0, 1.0f, 2.1f), new Vector3(2.3f, 1.8f, 1.9f), turn, paint);                 // the cab
        batch.Draw(P(0, 1.3f, 3.06f), new Vector3(1.9f, 0.7f, 0.04f), turn, Glass, false);       // the windscreen
        foreach (var z in new[] { -3.2f, -1.8f, 2.3f })
            foreach (var x in new[] { -1.2f, 1.2f })
                batch.Draw(Primitives.Cylinder, Matrix4x4.CreateScale(0.9f, 0.18f, 0.9f) * Matrix4x4.CreateFromQuaternion(turn * MathEx.FromEuler(0, 0, 90)) * Matrix4x4.CreateTranslation(P(x, 0.2f, z)), Tyre);
        // Barrels of the load rolled across the road.
        var barrel = Kit.Mat("lorryDrum", new Color(0.6f, 0.55f, 0.2f), texture: TextureGen.Noise(64, new Color(0.5f, 0.45f, 0.3f), Color.White, seed: 78, name: "lorryDrum"));
        foreach (var (x, z) in new[] { (3.4f, -1f), (4.2f, 0.6f), (3.0f, 1.8f) })
            batch.Cylinder(at + new Vector3(x, 0.45f, z), new Vector3(0.6f, 0.45f, 0.6f), barrel);
    }

    public static void Haystack(StaticBatch batch, Vector3 at)
        => batch.Box(at + new Vector3(0, 0.55f, 0), new Vector3(1.6f, 1.1f, 1.1f), Quaternion.Identity, Hay);

    public static void Crates(StaticBatch batch, Vector3 at, int k)
    {
        float size = 0.8f + 0.1f * (k % 3);
        var turn = MathEx.FromEuler(0, k * 37 % 90, 0);
        batch.Box(at + new Vector3(0, size / 2, 0), new Vector3(size), turn, Crate);
        if (k % 2 == 0) batch.Box(at + new Vector3(0, size + 0.3f, 0), new Vector3(0.6f), Quaternion.Identity, Crate);
    }

    /// <summary>A stone well under the farmyard's awning.</summary>
    public static void Well(StaticBatch batch, Vector3 at)
    {
        batch.Cylinder(at + new Vector3(0, 0.45f, 0), new Vector3(1.3f, 0.45f, 1.3f), Stone);
        batch.Draw(Primitives.Cylinder, Matrix4x4.CreateScale(1.1f, 0.02f, 1.1f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.91f, 0)), Kit.Mat("wellWater", new Color(0.03f, 0.05f, 0.07f), new Color(0.01f, 0.02f, 0.03f)));
    }

    /// <summary>A square bell tower with a glowing window in its top, seen from across the village.</summary>
    public static void BellTower(StaticBatch batch, Vector3 at, float height)
    {
        batch.Box(at + new Vector3(0, height / 2, 0), new Vector3(3f, height, 3f), Quaternion.Identity, Kit.LevelMaterial("brick"));
        batch.Draw(at + new Vector3(0, height + 1.2f, 0), new Vector3(2.2f, 2.4f, 2.2f), MathEx.FromEuler(0, 45, 0), Kit.LevelMaterial("metal"), true);
        var glow = Kit.Glow("belfryGlow", new Color(1f, 0.7f, 0.35f));
        foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            batch.Draw(at + new Vector3(0, height - 1.2f, 0) + side * 1.51f, new Vector3(side.X != 0 ? 0.02f : 0.8f, 1.2f, side.Z != 0 ? 0.02f : 0.8f), Quaternion.Identity, glow, false);
    }

    /// <summary>A wooden grave cross.</summary>
    public static void Cross(StaticBatch batch, Vector3 at, float yaw)
    {
        var turn = MathEx.FromEuler(0, yaw, 0);
        batch.Box(at + new Vector3(0, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), turn, Bark);
        batch.Draw(at + new Vector3(0, 0.9f, 0), new Vector3(0.6f, 0.1f, 0.1f), turn, Bark, true);
    }
}
