using System.Numerics;
using Coldwake.Engine;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>A walled yard: a floor and four walls of static solid boxes, for test fights and the proving ground.</summary>
public static class Arena
{
    public static void Build(Vector3 center, float size, float wallHeight = 3f)
    {
        var ground = Kit.Mat("arenaGround", new Color(0.32f, 0.31f, 0.29f), texture: TextureGen.Noise(128, new Color(0.55f, 0.55f, 0.52f), Color.White, seed: 31, name: "groundNoise"));
        var wall = Kit.Mat("arenaWall", new Color(0.5f, 0.42f, 0.38f), texture: TextureGen.Bricks(128, new Color(0.75f, 0.45f, 0.35f), new Color(0.35f, 0.33f, 0.3f), name: "arenaBricks"));
        Solid("Floor", center + new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size), ground);
        float h = size / 2f;
        Solid("WallNorth", center + new Vector3(0, wallHeight / 2, h), new Vector3(size, wallHeight, 0.4f), wall);
        Solid("WallSouth", center + new Vector3(0, wallHeight / 2, -h), new Vector3(size, wallHeight, 0.4f), wall);
        Solid("WallEast", center + new Vector3(h, wallHeight / 2, 0), new Vector3(0.4f, wallHeight, size), wall);
        Solid("WallWest", center + new Vector3(-h, wallHeight / 2, 0), new Vector3(0.4f, wallHeight, size), wall);
    }

    /// <summary>
    /// A static solid shape (a box unless <paramref name="mesh"/> says otherwise) that navigation
    /// walks around and bullets hit. Other shapes collide as their bounding box.
    /// </summary>
    public static GameObject Solid(string name, Vector3 position, Vector3 size, Material material, Mesh? mesh = null)
    {
        var go = Kit.Part(null, name, mesh ?? Primitives.Cube, material, position, size);
        var box = go.AddComponent<BoxCollider>();
        if (mesh != null) box.Size = mesh.BoundsSize;
        return go;
    }
}
