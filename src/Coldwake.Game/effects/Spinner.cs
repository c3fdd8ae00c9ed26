using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Turns a pickup slowly so it catches the eye.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 60f;

    protected override void Update() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0), relativeToSelf: false);
}
