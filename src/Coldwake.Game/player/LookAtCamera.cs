using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A billboard: mirrored left to right once, then always facing the main camera.</summary>
public class LookAtCamera : Behaviour
{
    protected override void Start() => Transform.LocalScale = new Vector3(-1f, 1f, 1f);

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam.Exists()) Transform.LookAt(cam.Transform.Position);
    }
}
