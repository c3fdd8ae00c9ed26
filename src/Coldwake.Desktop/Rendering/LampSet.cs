using System.Numerics;
using Raylib_cs;

namespace Coldwake.Desktop.Rendering;

/// <summary>The lamps one object is lit by, packed to the front of the shader's lamp slots.</summary>
internal sealed class LampSet
{
    public readonly Vector3[] Position = new Vector3[Shaders.MaxLamps];
    public readonly Vector3[] Color = new Vector3[Shaders.MaxLamps];
    public readonly float[] InvRange2 = new float[Shaders.MaxLamps];
    public int Count;

    /// <summary>Copies the frame's lamps named by the first <paramref name="n"/> indices.</summary>
    public void Pack(int[] indices, int n, Vector3[] pos, Vector3[] color, float[] invRange2)
    {
        for (int k = 0; k < n; k++)
        {
            int i = indices[k];
            Position[k] = pos[i]; Color[k] = color[i]; InvRange2[k] = invRange2[i];
        }
        Count = n;
    }

    /// <summary>Where the lamp uniforms of a shader are.</summary>
    public readonly record struct Locations(int Pos, int Color, int Range, int Count)
    {
        public static Locations Of(Shader s) => new(Raylib.GetShaderLocation(s, "lampPos"), Raylib.GetShaderLocation(s, "lampColor"),
            Raylib.GetShaderLocation(s, "lampInvRange2"), Raylib.GetShaderLocation(s, "lampN"));
    }

    public void Upload(Shader shader, in Locations at)
    {
        if (Count > 0)
        {
            Raylib.SetShaderValueV(shader, at.Pos, Position, ShaderUniformDataType.Vec3, Count);
            Raylib.SetShaderValueV(shader, at.Color, Color, ShaderUniformDataType.Vec3, Count);
            Raylib.SetShaderValueV(shader, at.Range, InvRange2, ShaderUniformDataType.Float, Count);
        }
        Raylib.SetShaderValue(shader, at.Count, Count, ShaderUniformDataType.Int);
    }
}
