using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests.Animation;

public class ModelClipTests
{
    private static readonly Rig rig = new();

    // Signed turn about X; Euler angles fold pitches beyond 90 degrees, so a pure X turn is read directly.
    private static float Pitch(AnimationClip clip, string path, float time)
    {
        var q = clip.Curve(path, CurveProperty.Rotation).SampleRotation(time);
        if (MathF.Abs(q.Y) < 1e-4f && MathF.Abs(q.Z) < 1e-4f) return MathEx.WrapSigned(2f * MathF.Atan2(q.X, q.W) * MathEx.Rad2Deg);
        return MathEx.WrapSigned(MathEx.ToEuler(q).X);
    }

    public static TheoryData<string, string, float, float, float> Poses() => new()
    {
        // clip, joint, time as a fraction of the clip, expected pitch there, tolerance
        { "Walk", "Hips/LeftLeg", 0.25f, 30f, 0.5f },
        { "Walk", "Hips/RightLeg", 0.25f, -30f, 0.5f },   // opposite leg
        { "Walk", "Hips/Torso/RightArm", 0.25f, 21f, 0.5f }, // arm opposite its leg
        { "Walk", "Hips/LeftLeg", 1f, 0f, 0.5f },          // the cycle closes
        { "Attack", "Hips/Torso/RightArm", 0.35f, -100f, 1f },
        { "Attack", "Hips/Torso/RightArm", 1f, 0f, 0.01f },
        { "Flinch", "Hips/Torso", 0.2f, -20f, 0.5f },
        { "Flinch", "Hips/Torso", 1f, 0f, 0.01f },
        { "Reload", "Gun", 0.4f, 35f, 0.5f },
        { "Reload", "Gun", 1f, 0f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Ready_made_motions_reach_their_poses_and_come_back(string name, string joint, float at, float expected, float tolerance)
    {
        var clip = name switch
        {
            "Walk" => ModelClips.Walk(rig),
            "Attack" => ModelClips.Attack(rig),
            "Flinch" => ModelClips.Flinch(rig),
            _ => ModelClips.Reload("Gun"),
        };
        Assert.InRange(Pitch(clip, joint, at * clip.Length), expected - tolerance, expected + tolerance);
    }
}
