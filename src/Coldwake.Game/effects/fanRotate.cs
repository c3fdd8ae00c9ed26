using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Turns its object steadily about its own axes: fans, rotors, signs.</summary>
public class fanRotate : Behaviour
{
    public Vector3 rotationSpeed;

    protected override void Update() => Transform.Rotate(rotationSpeed * Time.DeltaTime);
}
