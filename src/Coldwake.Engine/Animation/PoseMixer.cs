using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// The pose side of an <see cref="Animator"/>: the joints a controller's curves drive, their rest
/// pose, and the mix of each frame. A frame starts from the rest pose, each layer's state (or the
/// blend between two states) is laid over it by the layer's weight, and the result is written to
/// the joints, touching only those that changed. Rotations mix along the shortest way.
/// </summary>
/// <remarks>
/// A struct that lives inside its animator, so a spawned enemy costs no extra object; it is used
/// in place and never copied (a copy would lose the blend's stamps).
/// </remarks>
internal struct PoseMixer
{
    private readonly Transform?[] targets;
    private readonly bool[] isRotation;
    private readonly CurveProperty[] properties;
    private readonly Vector4[] rest, pose, held;
    // Which channels each side of a blend has set this frame: a channel is set when its stamp is the frame's token.
    private readonly int[] stampA, stampB;
    private int token;

    /// <summary>Resolves the joints under <paramref name="root"/> and takes their placement now as the rest pose.</summary>
    public PoseMixer(Transform? root, IReadOnlyList<(string path, CurveProperty property)> channels)
    {
        int n = channels.Count;
        targets = new Transform?[n];
        isRotation = new bool[n];
        properties = new CurveProperty[n];
        rest = new Vector4[n];
        pose = new Vector4[n];
        held = new Vector4[n];
        stampA = new int[n];
        stampB = new int[n];
        token = 0;
        Resolve(root, channels);
    }

    /// <summary>Channels this mixer was made for.</summary>
    public readonly int ChannelCount => targets?.Length ?? -1;

    /// <summary>
    /// Resolves the joints again into the arrays it has, as a new mixer for the same channels would:
    /// a pooled zombie's animator poses its body again without making them anew.
    /// </summary>
    public void Reuse(Transform? root, IReadOnlyList<(string path, CurveProperty property)> channels)
    {
        if (channels.Count != ChannelCount) throw new ArgumentException("A mixer is reused only for as many channels as it was made for.");
        Array.Clear(targets);
        Array.Clear(rest);
        Array.Clear(pose);
        Array.Clear(held);
        Array.Clear(stampA);
        Array.Clear(stampB);
        token = 0;
        Resolve(root, channels);
    }

    private readonly void Resolve(Transform? root, IReadOnlyList<(string path, CurveProperty property)> channels)
    {
        int n = channels.Count;
        for (int i = 0; i < n; i++)
        {
            var (path, prop) = channels[i];
            var t = root == null ? null : path.Length == 0 ? root : root.Find(path);
            targets[i] = t;
            properties[i] = prop;
            isRotation[i] = prop == CurveProperty.Rotation;
            if (t == null) continue;
            rest[i] = prop switch
            {
                CurveProperty.Position => new Vector4(t.LocalPosition, 0f),
                CurveProperty.Scale => new Vector4(t.LocalScale, 0f),
                _ => ToV(t.LocalRotation),
            };
        }
    }

    /// <summary>Whether channel <paramref name="channel"/> found its joint.</summary>
    public readonly bool HasJoint(int channel) => targets[channel] != null;

    /// <summary>Starts a frame's mix from the rest pose; false when there is nothing to pose.</summary>
    public readonly bool Begin()
    {
        int n = targets.Length;
        if (n == 0) return false;
        Array.Copy(rest, pose, n);
        return true;
    }

    /// <summary>Writes the mixed pose to the joints.</summary>
    public readonly void Write()
    {
        var ts = targets;
        var p = pose;
        var props = properties;
        for (int i = 0; i < ts.Length; i++)
        {
            var t = ts[i];
            if (t == null) continue;
            var v = p[i];
            switch (props[i])
            {
                case CurveProperty.Rotation:
                {
                    var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                    if (t.LocalRotation != q) t.LocalRotation = q;
                    break;
                }
                case CurveProperty.Position:
                {
                    var pos = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalPosition != pos) t.LocalPosition = pos;
                    break;
                }
                default:
                {
                    var sc = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalScale != sc) t.LocalScale = sc;
                    break;
                }
            }
        }
    }

    /// <summary>Lays one state, <paramref name="time"/> seconds in, over the pose by weight <paramref name="w"/>.</summary>
    public readonly void ApplyState(AnimatorState s, float time, float w)
    {
        var clip = s.Clip;
        if (clip == null) return;
        var curves = clip.Curves;
        var map = s.curveChannels;
        float ct = ClipTime(s, clip, time);
        var p = pose;
        for (int i = 0; i < map.Length; i++)
        {
            int ch = map[i];
            var v = Absolute(ch, curves[i].Sample(ct));
            p[ch] = Blend(ch, p[ch], v, w);
        }
    }

    /// <summary>
    /// Lays the blend from state <paramref name="a"/> to state <paramref name="b"/>, fraction
    /// <paramref name="f"/> of the way, over the pose by weight <paramref name="w"/>. A channel only
    /// one of them drives blends against what the layers below left there.
    /// </summary>
    public void ApplyBlend(AnimatorState a, float ta, AnimatorState b, float tb, float f, float w)
    {
        var p = pose;
        var h = held;
        var sa = stampA;
        var sb = stampB;
        int tok = ++token;
        if (tok == int.MaxValue) { Array.Clear(sa); Array.Clear(sb); token = tok = 1; }
        var clipA = a.Clip;
        var clipB = b.Clip;
        if (clipA != null)
        {
            float ct = ClipTime(a, clipA, ta);
            var map = a.curveChannels;
            var curves = clipA.Curves;
            for (int i = 0; i < map.Length; i++)
            {
                int ch = map[i];
                h[ch] = Absolute(ch, curves[i].Sample(ct));
                sa[ch] = tok;
            }
        }
        if (clipB != null)
        {
            float ct = ClipTime(b, clipB, tb);
            var map = b.curveChannels;
            var curves = clipB.Curves;
            for (int i = 0; i < map.Length; i++)
            {
                int ch = map[i];
                var vb = Absolute(ch, curves[i].Sample(ct));
                var va = sa[ch] == tok ? h[ch] : p[ch];
                p[ch] = Blend(ch, p[ch], Blend(ch, va, vb, f), w);
                sb[ch] = tok;
            }
        }
        if (clipA != null)
        {
            var map = a.curveChannels;
            for (int i = 0; i < map.Length; i++)
            {
                int ch = map[i];
                if (sb[ch] == tok) continue;
                p[ch] = Blend(ch, p[ch], Blend(ch, h[ch], p[ch], f), w);
            }
        }
    }

    private static float ClipTime(AnimatorState s, AnimationClip clip, float stateTime)
    {
        float len = clip.Length;
        if (len <= 1e-6f) return 0f;
        float nt = stateTime / s.Length * len;
        if (s.Loop)
        {
            nt %= len;
            if (nt < 0f) nt += len;
            return nt;
        }
        return Math.Clamp(nt, 0f, len);
    }

    // The absolute value of one curve at a time: its offset applied to the joint's rest pose.
    private readonly Vector4 Absolute(int ch, Vector4 offset)
    {
        var r = rest[ch];
        switch (properties[ch])
        {
            case CurveProperty.Rotation:
            {
                var q = new Quaternion(r.X, r.Y, r.Z, r.W) * new Quaternion(offset.X, offset.Y, offset.Z, offset.W);
                return ToV(Quaternion.Normalize(q));
            }
            case CurveProperty.Position: return r + offset;
            default: return new Vector4(r.X * offset.X, r.Y * offset.Y, r.Z * offset.Z, 0f);
        }
    }

    private readonly Vector4 Blend(int ch, Vector4 a, Vector4 b, float t)
    {
        if (t >= 1f) return b;
        if (t <= 0f) return a;
        if (!isRotation[ch]) return Vector4.Lerp(a, b, t);
        if (Vector4.Dot(a, b) < 0f) b = -b;
        return Vector4.Normalize(Vector4.Lerp(a, b, t));
    }

    private static Vector4 ToV(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
