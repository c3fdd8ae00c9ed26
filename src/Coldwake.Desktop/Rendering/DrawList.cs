using System.Numerics;
using Raylib_cs;

namespace Coldwake.Desktop.Rendering;

/// <summary>One mesh to draw with the lighting shader. Placement is already in the renderer's (mirrored) space.</summary>
internal struct DrawItem
{
    public Mesh Mesh;
    /// <summary>Model matrix in raylib's layout, world Z already mirrored.</summary>
    public Matrix4x4 Model;
    public Vector4 Color;
    public Vector3 Emission;
    public uint TextureId;     // 0 = plain white
    public Vector4 UvTransform; // scale xy, offset zw
    public bool CastShadows;
    public bool Transparent;
    public bool Additive;
    public bool Unlit;
    public bool DoubleSided;
    public bool ShadowOnly;    // out of view, drawn only into the shadow map
    public float Depth;        // distance to the camera, for sorting transparent items
    public Vector3 Centre;     // bounding sphere in renderer space, for the shadow pass and light masks
    public float Radius;
    public Vector3 HalfSize;   // half the world box round it (zero: only the sphere is known)
    public int LampMask;       // bit i: lamp i of the frame lights it (filled by the renderer)
    public bool SpotReaches;
    public ulong Rooms;        // the rooms it touches, bit (room % 63); bit 63: a part outside every room (see RoomMap.Bit)
    public int OnlyRoom;       // the one room it lies in, 0 when it touches several or none
    public Vector3[]? Through; // a piece of the level: the lamps (renderer space) shining onto it through an opening; null: judged by its centre
}

internal struct LampData
{
    public Vector3 Position;   // renderer space
    public Vector3 Color;      // colour times intensity
    public float Range;
    public float Priority;     // nearer and brighter lamps win when there are more than the shader takes
    public bool Hidden;        // the level's walls stand between it and the camera
    public int Room;           // the room it lights (0: everywhere), see RoomMap
    public int Opening;        // its nearest opening into another room (RoomMap.Portals), -1: none
    public int Beyond;         // the room through that opening (-1: none)
}

/// <summary>A camera-facing quad or any other flat shape given by four corners, drawn alpha-blended and unlit.</summary>
internal struct QuadItem
{
    public Vector3 A, B, C, D; // renderer space; A and B take Color, C and D take Color2
    public Color Color, Color2;
    public uint TextureId;     // 0: the plain white texture
    public bool Soft;          // the round soft sprite (particles without a texture of their own)
    public bool Additive;
    public float Depth;        // squared distance to the camera, for drawing blended ones far to near
}

/// <summary>Everything one frame draws in 3D, gathered from the scene before any GL call.</summary>
internal sealed class DrawList
{
    public List<DrawItem> Opaque { get; private set; } = new(512);
    public List<DrawItem> Transparent { get; private set; } = new(64);
    public List<LampData> Lamps { get; private set; } = new(16);
    public List<QuadItem> Quads { get; private set; } = new(1024);

    public bool HasCamera;
    public Vector3 CameraPosition, CameraForward, CameraUp;   // renderer space
    public float FieldOfView = 60f, Near = 0.05f, Far = 200f;
    public bool Orthographic;  // FieldOfView is then the view's height in world units
    public Color Background = new(8, 10, 14, 255);

    public Vector3 Ambient = new(0.05f, 0.055f, 0.07f);
    public Vector3 MoonDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    public Vector3 MoonColor = new(0.12f, 0.13f, 0.18f);
    public bool MoonShadows;
    public float ShadowStrength = 1f;

    public bool SpotOn;
    public Vector3 SpotPosition, SpotDirection, SpotColor;
    public float SpotRange = 20f, SpotCosInner = 0.95f, SpotCosOuter = 0.85f;

    public Vector3 FogColor = new(0.03f, 0.035f, 0.045f);
    public float FogDensity;

    /// <summary>The rooms of the level's plan, which keep lamps from lighting through walls; null for none.</summary>
    public RoomMap? Rooms;

    public void Clear()
    {
        Opaque.Clear(); Transparent.Clear(); Lamps.Clear(); Quads.Clear();
        HasCamera = false; SpotOn = false; MoonShadows = false; Rooms = null;
    }

    /// <summary>A deep copy of the frame, for the benchmark's plain loop.</summary>
    public DrawList Snapshot()
    {
        var c = (DrawList)MemberwiseClone();
        c.Opaque = new List<DrawItem>(Opaque);
        c.Transparent = new List<DrawItem>(Transparent);
        c.Lamps = new List<LampData>(Lamps);
        c.Quads = new List<QuadItem>(Quads);
        return c;
    }
}

/// <summary>The world is left-handed, raylib right-handed: mirroring Z maps one onto the other without flipping the picture.</summary>
internal static class Space
{
    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The raylib model matrix of a world placement given as a System.Numerics row-vector matrix:
    /// first the world transform, then the Z mirror, transposed into raylib's column layout.
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 worldRowMajor)
    {
        var m = worldRowMajor;
        // Post-multiplying by diag(1,1,-1,1) negates the third column.
        m.M13 = -m.M13; m.M23 = -m.M23; m.M33 = -m.M33; m.M43 = -m.M43;
        return Matrix4x4.Transpose(m);
    }
}
