using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// Joint paths of a model built from primitives, relative to the animated object. Limbs hang from
/// their joint (legs and arms point down, -Y, at rest), so swinging them about X moves them
/// forward and back. Leave a path empty to skip that joint.
/// </summary>
public sealed class Rig
{
    public string Hips = "Hips";
    public string Torso = "Hips/Torso";
    public string Head = "Hips/Torso/Head";
    public string LeftArm = "Hips/Torso/LeftArm";
    public string RightArm = "Hips/Torso/RightArm";
    public string LeftLeg = "Hips/LeftLeg";
    public string RightLeg = "Hips/RightLeg";
}

/// <summary>
/// Ready-made motions for a <see cref="Rig"/>: what the game's walking enemies and first-person
/// arms need to read clearly on screen. Angles follow the runtime's convention (positive X pitches
/// forward and down: a hanging limb swings back, a raised one comes down).
/// </summary>
public static class ModelClips
{
    /// <summary>Standing: a slow breath of the torso and a faint sway of the arms.</summary>
    public static AnimationClip Idle(Rig rig, float period = 3f)
    {
        var b = new AnimationClipBuilder("Idle", period);
        Swing(b, rig.Torso, Vector3.UnitX, 2f, 0f);
        Swing(b, rig.Head, Vector3.UnitX, 2f, 0.25f);
        Swing(b, rig.LeftArm, Vector3.UnitZ, 3f, 0f);
        Swing(b, rig.RightArm, Vector3.UnitZ, -3f, 0f);
        return b.Build();
    }

    /// <summary>A walk cycle: legs swing opposite each other, arms opposite the legs, hips bob twice per cycle.</summary>
    public static AnimationClip Walk(Rig rig, float period = 1f, float stride = 30f, string name = "Walk")
    {
        var b = new AnimationClipBuilder(name, period);
        Swing(b, rig.LeftLeg, Vector3.UnitX, stride, 0f);
        Swing(b, rig.RightLeg, Vector3.UnitX, stride, 0.5f);
        Swing(b, rig.LeftArm, Vector3.UnitX, stride * 0.7f, 0.5f);
        Swing(b, rig.RightArm, Vector3.UnitX, stride * 0.7f, 0f);
        Swing(b, rig.Torso, Vector3.UnitY, stride * 0.15f, 0f);
        if (rig.Hips.Length > 0) b.AddBob(rig.Hips, new Vector3(0, 0.002f * stride, 0), cycles: 2, phase: 0.25f);
        return b.Build();
    }

    /// <summary>A faster, longer-striding walk with the torso leaning into it.</summary>
    public static AnimationClip Run(Rig rig, float period = 0.6f, float stride = 50f)
    {
        var clip = Walk(rig, period, stride, "Run");
        return AnimationClipBuilder.Combine("Run", clip, LeanTorso(rig, period, 12f));
    }

    private static AnimationClip LeanTorso(Rig rig, float length, float degrees)
    {
        var b = new AnimationClipBuilder("Lean", length);
        if (rig.Hips.Length > 0) b.AddHold(rig.Hips, new Vector3(degrees, 0, 0));
        return b.Build();
    }

    /// <summary>A two-handed strike: arms come up and forward, the torso lunges, everything returns.</summary>
    public static AnimationClip Attack(Rig rig, float length = 0.8f, float reach = 100f)
    {
        var b = new AnimationClipBuilder("Attack", length);
        Kick(b, rig.RightArm, Vector3.UnitX, -reach, 0.35f);
        Kick(b, rig.LeftArm, Vector3.UnitX, -reach * 0.85f, 0.45f);
        Kick(b, rig.Torso, Vector3.UnitX, 18f, 0.4f);
        Kick(b, rig.Head, Vector3.UnitX, 10f, 0.4f);
        return b.Build();
    }

    /// <summary>A hit reaction: torso and head snap back and the arms fly out a little.</summary>
    public static AnimationClip Flinch(Rig rig, float length = 0.4f, float force = 20f)
    {
        var b = new AnimationClipBuilder("Flinch", length);
        Kick(b, rig.Torso, Vector3.UnitX, -force, 0.2f);
        Kick(b, rig.Head, Vector3.UnitX, -force * 0.8f, 0.25f);
        Kick(b, rig.LeftArm, Vector3.UnitZ, -force * 0.8f, 0.2f);
        Kick(b, rig.RightArm, Vector3.UnitZ, force * 0.8f, 0.2f);
        return b.Build();
    }

    /// <summary>
    /// A reload of a held gun: the gun (or the arm holding it) tips down and rolls, pauses while the
    /// magazine goes in, shoves forward as it seats, and comes back up.
    /// </summary>
    public static AnimationClip Reload(string gunJoint, float length = 2f, float dip = 35f)
    {
        float L = length;
        return new AnimationClipBuilder("Reload", length)
            .AddRotationKeys(gunJoint,
                (0f, Vector3.Zero),
                (0.15f * L, new Vector3(dip, 0, -dip * 0.6f)),
                (0.55f * L, new Vector3(dip, 0, -dip * 0.6f)),
                (0.65f * L, new Vector3(dip * 0.7f, 0, -dip * 0.5f)),
                (0.85f * L, new Vector3(dip * 0.2f, 0, 0)),
                (L, Vector3.Zero))
            .AddPositionKeys(gunJoint,
                (0f, Vector3.Zero),
                (0.55f * L, new Vector3(0, -0.05f, 0)),
                (0.62f * L, new Vector3(0, -0.03f, 0.03f)),
                (L, Vector3.Zero))
            .Build();
    }

    /// <summary>A shot's kick of a held gun: back and up, then settle.</summary>
    public static AnimationClip Fire(string gunJoint, float length = 0.15f, float kick = 6f)
        => new AnimationClipBuilder("Fire", length)
            .AddKick(gunJoint, Vector3.UnitX, -kick, peakAt: 0.2f)
            .AddShove(gunJoint, new Vector3(0, 0, -0.03f), peakAt: 0.2f)
            .Build();

    private static void Swing(AnimationClipBuilder b, string path, Vector3 axis, float degrees, float phase)
    {
        if (path.Length > 0) b.AddSwing(path, axis, degrees, phase);
    }

    private static void Kick(AnimationClipBuilder b, string path, Vector3 axis, float degrees, float peak)
    {
        if (path.Length > 0) b.AddKick(path, axis, degrees, peak);
    }
}
