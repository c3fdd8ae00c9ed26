using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// How a gamepad stick's raw position becomes input: a round dead zone that the rest of the
/// travel is stretched over (so the first motion past it starts from zero, not with a jump), then
/// a response curve that raises the length to a power: above 1, small pushes turn the view
/// slowly for fine aim while a full push still gives full speed.
/// </summary>
public static class StickShape
{
    public static Vector2 Apply(Vector2 raw, float deadZone, float exponent = 1f)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) return Vector2.Zero;
        float len = raw.Length();
        deadZone = Math.Clamp(deadZone, 0f, 0.95f);
        if (len <= deadZone || len == 0f) return Vector2.Zero;
        float t = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        if (exponent > 0f && exponent != 1f) t = MathF.Pow(t, exponent);
        return raw / len * t;
    }
}
