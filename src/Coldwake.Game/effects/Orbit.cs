using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Circles <see cref="centre"/> on a slowly bobbing path, in game time.</summary>
public sealed class Orbit : Behaviour
{
    public Vector3 centre;
    public float radius = 1.5f;
    public float speed = 1.4f;

    protected override void Update()
    {
        float a = Time.GameTime * speed;
        Transform.Position = centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a * 2.3f) * 0.3f, MathF.Sin(a) * radius);
    }
}
