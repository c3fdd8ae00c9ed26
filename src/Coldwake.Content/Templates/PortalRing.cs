using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>The look of an exit portal: a glowing pad, a ring of turning runes and a light of its colour.</summary>
public static class PortalRing
{
    /// <summary>Dresses <paramref name="portal"/>, whose ground lies <paramref name="ground"/> below its origin.</summary>
    public static void Dress(GameObject portal, string name, Color color, float ground, float range)
    {
        var glow = Kit.Glow(name, color);
        Kit.Part(portal, "Pad", Primitives.Cylinder, glow, new Vector3(0, 0.02f - ground, 0), new Vector3(2.2f, 0.02f, 2.2f), shadows: false);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var rune = Kit.Part(portal, "Rune" + i, Primitives.Cube, glow, new Vector3(MathF.Cos(a) * 1.1f, 1.2f - ground + 0.3f * (i % 2), MathF.Sin(a) * 1.1f), new Vector3(0.12f, 0.5f, 0.04f), new Vector3(0, -a * MathEx.Rad2Deg, 0), shadows: false);
            rune.AddComponent<fanRotate>().rotationSpeed = new Vector3(0, 55f, 0);
        }
        var light = Kit.Joint(portal, "PortalLight", new Vector3(0, 1.5f - ground, 0)).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = 2.4f;
        light.Range = range;
    }
}
