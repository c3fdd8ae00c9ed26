using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Slowly circles its object about a fixed point: a menu or cut-scene camera.</summary>
public class MovementCamera : Behaviour
{
    public GameObject? target;
    public float speedMove = 1f;
    public Vector3 point;

    protected override void Start()
    {
        if (target.Exists()) point = target.Transform.Position;
    }

    protected override void Update() => Transform.RotateAround(point, Vector3.UnitY, Time.DeltaTime * 20f * speedMove);
}
