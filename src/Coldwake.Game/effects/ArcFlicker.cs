using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A jagged line between two points, re-drawn a few times a second like an electric discharge.</summary>
public sealed class ArcFlicker : Behaviour
{
    public Vector3 from, to;
    public int points = 14;
    public float jitter = 0.22f;
    public float period = 0.07f;
    [NotCopied] private float wait;
    [NotCopied] private Vector3[]? buffer;

    protected override void Update()
    {
        wait -= Time.DeltaTime;
        if (wait > 0 && buffer != null) return;
        wait = period;
        var line = GetComponent<LineRenderer>();
        if (line == null) return;
        buffer ??= new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            float t = i / (float)(points - 1);
            float k = MathF.Sin(t * MathF.PI); // the ends stay on the poles
            buffer[i] = Vector3.Lerp(from, to, t) + new Vector3(0, Rng.Range(-jitter, jitter), Rng.Range(-jitter, jitter)) * k;
        }
        line.SetPositions(buffer);
    }
}
