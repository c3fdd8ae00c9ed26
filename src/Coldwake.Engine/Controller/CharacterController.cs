using System.Numerics;

namespace Coldwake.Engine;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule moved by sweep-and-slide against solid colliders: it climbs steps up to
/// <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> and slides down steeper ones,
/// and sticks to the ground when walking down stairs. It is a collider too: trigger volumes see it,
/// and bodies and bullets hit it.
/// </summary>
public sealed class CharacterController : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private Vector3 center;

    public float Radius { get => radius; set { radius = MathF.Max(0.01f, value); ShapeChanged(); } }
    /// <summary>End to end, caps included.</summary>
    public float Height { get => height; set { height = MathF.Max(0.02f, value); ShapeChanged(); } }
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    public float StepOffset = 0.3f;
    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit = 45f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.02f;

    [NotCopied] private bool grounded;
    [NotCopied] private Vector3 velocity;
    [NotCopied] private Vector3 groundNormal = Vector3.UnitY;
    [NotCopied] private CollisionFlags lastFlags;

    public bool IsGrounded => grounded;
    /// <summary>What the last move achieved, per second of the step it was made in.</summary>
    public Vector3 Velocity => velocity;
    public CollisionFlags CollisionFlags => lastFlags;
    public Vector3 GroundNormal => groundNormal;

    internal override ColliderKind Kind => ColliderKind.Capsule;
    internal override Vector3 ShapeCenter => center;
    internal override float ShapeRadius => radius;
    internal override float ShapeHeight => MathF.Max(height, 2f * radius);
    internal override bool AlwaysMoving => true;

    protected override void OnEnable()
    {
        base.OnEnable();
        Interpolation.Track(Transform);
    }

    protected override void OnDisable()
    {
        Interpolation.Untrack(Transform);
        base.OnDisable();
    }

    private float HalfSegment => MathF.Max(0f, MathF.Max(height, 2f * radius) * 0.5f - radius);
    private Vector3 WorldCenter => Transform.Position + Vector3.Transform(center, Transform.Rotation);

    /// <summary>Moves by <paramref name="motion"/> (world units, this step), sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (system == null || !IsActiveAndEnabled) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;
        var t = Transform;
        var start = t.Position;
        var c = WorldCenter;
        float half = HalfSegment;
        c += system.Depenetrate(this, c, radius, half);

        var flags = CollisionFlags.None;
        float cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathEx.Deg2Rad);
        bool wasGrounded = grounded;
        grounded = false;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float vertical = motion.Y;

        if (vertical > 0f && SweepStraight(ref c, Vector3.UnitY, vertical, half, out _, out _)) flags |= CollisionFlags.Above;

        float stepUp = 0f;
        if (wasGrounded && vertical <= 0f && StepOffset > 0f && horizontal.LengthSquared() > 1e-12f)
        {
            var before = c.Y;
            SweepStraight(ref c, Vector3.UnitY, StepOffset, half, out _, out _);
            stepUp = c.Y - before;
        }

        Slide(ref c, horizontal, half, cosLimit, ref flags, walkingPhase: true);

        float fall = MathF.Max(0f, -vertical);
        float snap = wasGrounded && vertical <= 0f ? MathF.Max(StepOffset, 0.05f) : 0f;
        float down = stepUp + fall + snap;
        if (down > 0f)
        {
            var probe = c;
            if (SweepStraight(ref probe, -Vector3.UnitY, down, half, out var n, out var travelled, out var touch))
            {
                if (n.Y < cosLimit && touch.Y <= start.Y + StepOffset + SkinWidth) n = GroundUnder(touch, probe, n);
                if (n.Y >= cosLimit)
                {
                    c = probe;
                    grounded = true;
                    groundNormal = n;
                    flags |= CollisionFlags.Below;
                }
                else
                {
                    // Too steep to stand on: slide down along it with what is left of the real fall.
                    c = probe;
                    flags |= CollisionFlags.Sides;
                    float rest = stepUp + fall - travelled;
                    if (rest > 0f)
                    {
                        var along = -Vector3.UnitY - Vector3.Dot(-Vector3.UnitY, n) * n;
                        if (along.LengthSquared() > 1e-10f) Slide(ref c, Vector3.Normalize(along) * rest, half, cosLimit, ref flags, walkingPhase: false);
                    }
                }
            }
            else c.Y -= stepUp + fall;
        }

        t.Position = c - Vector3.Transform(center, t.Rotation);
        float dt = Time.DeltaTime;
        velocity = dt > 0f ? (t.Position - start) / dt : Vector3.Zero;
        lastFlags = flags;
        system.Teleport(this);
        return flags;
    }

    /// <summary>Places the controller without sweeping (spawns, teleports).</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        velocity = Vector3.Zero;
        system?.Teleport(this);
    }

    /// <summary>Moves straight along <paramref name="dir"/> until something solid; returns whether it was blocked.</summary>
    private bool SweepStraight(ref Vector3 c, Vector3 dir, float distance, float half, out Vector3 normal, out float travelled)
        => SweepStraight(ref c, dir, distance, half, out normal, out travelled, out _);

    private bool SweepStraight(ref Vector3 c, Vector3 dir, float distance, float half, out Vector3 normal, out float travelled, out Vector3 point)
    {
        normal = default; travelled = distance;
        if (system!.SweepCapsule(this, c, radius, half, dir, distance + SkinWidth, out var d, out normal, out point, out _))
        {
            travelled = MathF.Max(0f, d - SkinWidth);
            c += dir * travelled;
            return true;
        }
        c += dir * distance;
        return false;
    }

    /// <summary>
    /// A landing on an edge (the lip of a stair) reports a slanted normal from the rounded bottom;
    /// the surface just past the touch point tells whether it is really ground.
    /// </summary>
    private Vector3 GroundUnder(Vector3 touch, Vector3 capsuleCenter, Vector3 sweepNormal)
    {
        var inward = new Vector3(touch.X - capsuleCenter.X, 0f, touch.Z - capsuleCenter.Z);
        if (inward.LengthSquared() < 1e-10f) return sweepNormal;
        var from = touch + Vector3.Normalize(inward) * 0.02f + new Vector3(0f, 0.05f, 0f);
        int mask = Physics.CollisionMaskOf(GameObject.Layer);
        if (system!.Raycast(from, -Vector3.UnitY, 0.1f, new QueryFilter(mask, false, this), out var hit)) return hit.Normal;
        return sweepNormal;
    }

    private void Slide(ref Vector3 c, Vector3 motion, float half, float cosLimit, ref CollisionFlags flags, bool walkingPhase)
    {
        var remaining = motion;
        for (int i = 0; i < 4; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!system!.SweepCapsule(this, c, radius, half, dir, len + SkinWidth, out var d, out var n, out _, out _))
            {
                c += remaining;
                break;
            }
            float travel = MathF.Max(0f, d - SkinWidth);
            c += dir * travel;
            var rest = remaining * (1f - travel / len);
            if (n.Y < -0.7f) flags |= CollisionFlags.Above;
            if (walkingPhase && n.Y >= cosLimit)
            {
                // Walkable ground ahead (a ramp): follow its plane.
                rest -= Vector3.Dot(rest, n) * n;
            }
            else
            {
                if (n.Y > -0.7f) flags |= CollisionFlags.Sides;
                // Walls and steep slopes block as if vertical, so they cannot be climbed.
                var wall = walkingPhase ? new Vector3(n.X, 0f, n.Z) : n;
                if (wall.LengthSquared() < 1e-8f) wall = n;
                wall = Vector3.Normalize(wall);
                float into = Vector3.Dot(rest, wall);
                if (into < 0f) rest -= into * wall;
            }
            remaining = rest;
        }
    }
}
