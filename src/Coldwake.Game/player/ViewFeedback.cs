using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// What the player's shots struck and where the last blow on the player came from. Bullets and
/// blows report here; the HUD's markers read it. Counters rather than events, so a marker that was
/// switched off or built later simply shows the next report.
/// </summary>
public static class HitFeedback
{
    public static int hits;
    public static int kills;
    public static int blows;
    /// <summary>Where the last blow on the player came from, in the world.</summary>
    public static Vector3 lastBlowFrom;

    /// <summary>A player's bullet struck an enemy; <paramref name="killed"/> when that hit ended it.</summary>
    public static void Struck(bool killed)
    {
        if (killed) kills++; else hits++;
    }

    /// <summary>The player was hurt by something at <paramref name="source"/>.</summary>
    public static void BlowFrom(Vector3 source)
    {
        lastBlowFrom = source;
        blows++;
    }
}

/// <summary>
/// The small crosshair at the middle of the view: four short ticks and a dot. The ticks close in
/// and fade while aiming (the sights take over), the dot stays. The setting switches it off, the
/// plain aim ring along with it.
/// </summary>
public class Crosshair : Behaviour
{
    public List<Image> ticks = new();
    public Image? dot;
    public Image? aimRing;
    public float tickAlpha = 0.85f;

    [NotCopied] private float ringAlpha = -1f;

    protected override void LateUpdate()
    {
        bool on = DesktopSettings.crosshair;
        bool aiming = CameraReturn.instance.Exists() && CameraReturn.instance.targetMode;
        float a = on ? (aiming ? 0f : tickAlpha) : 0f;
        for (int i = 0; i < ticks.Count; i++)
            if (ticks[i].Exists()) ticks[i].Color = ticks[i].Color with { A = a };
        if (dot.Exists()) dot.Color = dot.Color with { A = on ? 0.9f : 0f };
        if (aimRing.Exists())
        {
            if (ringAlpha < 0f) ringAlpha = aimRing!.Color.A;
            aimRing!.Color = aimRing.Color with { A = on ? ringAlpha : 0f };
        }
    }
}

/// <summary>
/// A hit marker: a short flash of four slanted strokes round the crosshair on every hit, a larger
/// red one on a kill. Fades in real time, so it reads the same in a slowed frame.
/// </summary>
public class HitMarker : Behaviour
{
    public GameObject? hitMark;
    public GameObject? killMark;
    public float showTime = 0.22f;
    public float killShowTime = 0.45f;

    [NotCopied] private int seenHits = -1, seenKills = -1;
    [NotCopied] private float hitLeft, killLeft;
    [NotCopied] private List<Image>? hitImages, killImages;

    protected override void LateUpdate()
    {
        if (seenHits < 0) { seenHits = HitFeedback.hits; seenKills = HitFeedback.kills; }
        if (HitFeedback.hits != seenHits) { seenHits = HitFeedback.hits; hitLeft = showTime; }
        if (HitFeedback.kills != seenKills) { seenKills = HitFeedback.kills; killLeft = killShowTime; hitLeft = 0f; }
        float dt = Time.UnscaledDeltaTime;
        Show(hitMark, ref hitImages, hitLeft, showTime);
        Show(killMark, ref killImages, killLeft, killShowTime);
        hitLeft = MathF.Max(0f, hitLeft - dt);
        killLeft = MathF.Max(0f, killLeft - dt);
    }

    private static void Show(GameObject? mark, ref List<Image>? images, float left, float full)
    {
        if (!mark.Exists()) return;
        bool shown = left > 0f;
        if (mark!.ActiveSelf != shown) mark.SetActive(shown);
        if (!shown) return;
        images ??= mark.GetComponentsInChildren<Image>(true);
        float a = MathEx.Clamp01(left / full * 1.5f);
        for (int i = 0; i < images.Count; i++) images[i].Color = images[i].Color with { A = a };
    }
}

/// <summary>
/// Points at where the last blow came from: a short arc of red beads on a ring round the middle of
/// the view, centred on the source's direction as seen from above (straight up the screen: ahead,
/// the bottom: behind), fading over a second and a half. It keeps pointing at the source while the
/// player turns.
/// </summary>
public class DamageIndicator : Behaviour
{
    public List<Image> beads = new();
    public float radius = 190f;
    /// <summary>Degrees between neighbouring beads of the arc.</summary>
    public float beadStep = 7f;
    public float showTime = 1.5f;

    [NotCopied] private int seen = -1;
    [NotCopied] private float left;

    /// <summary>Screen angle of a source, in degrees clockwise from straight up, for a viewer at <paramref name="eye"/> facing <paramref name="forward"/>.</summary>
    public static float ScreenAngle(Vector3 eye, Vector3 forward, Vector3 source)
    {
        var to = source - eye;
        float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(forward.X, forward.Z);
        return MathEx.Wrap360(a * MathEx.Rad2Deg);
    }

    protected override void LateUpdate()
    {
        if (seen < 0) seen = HitFeedback.blows;
        if (HitFeedback.blows != seen) { seen = HitFeedback.blows; left = showTime; }
        float alpha = left > 0f ? MathEx.Clamp01(left / showTime * 1.6f) * 0.9f : 0f;
        left = MathF.Max(0f, left - Time.UnscaledDeltaTime);
        var view = CameraReturn.instance.Exists() ? CameraReturn.instance.Transform : null;
        float centre = view != null ? ScreenAngle(view.Position, view.Forward, HitFeedback.lastBlowFrom) : 0f;
        for (int i = 0; i < beads.Count; i++)
        {
            var bead = beads[i];
            if (!bead.Exists()) continue;
            float offset = (i - (beads.Count - 1) * 0.5f);
            // The middle beads are the strongest, so the arc reads as pointing, not as a band.
            bead.Color = bead.Color with { A = alpha * (1f - MathF.Abs(offset) / beads.Count) };
            if (alpha <= 0f) continue;
            float a = (centre + offset * beadStep) * MathEx.Deg2Rad;
            var rect = bead.GetComponent<HudRect>();
            // HUD +Y is down: straight up the screen is (0, -radius).
            if (rect != null) rect.AnchoredPosition = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
        }
    }
}
