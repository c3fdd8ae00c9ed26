using System.Numerics;
using Jitter2.LinearMath;

namespace Coldwake.Engine;

/// <summary>Between the engine's vectors and the physics library's, which hold the same three or four floats.</summary>
internal static class JitterMath
{
    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion QV(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
