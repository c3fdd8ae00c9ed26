using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A line (an arc, a laser) that fades from white to nothing over its duration.</summary>
public class LineColorFade : Behaviour
{
    public float duration;
    [NotCopied] public LineRenderer? lineRenderer;

    protected override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer == null) return;
        lineRenderer.Color = Color.White;
        Tween.ColorFade(lineRenderer, new Color(0f, 0f, 0f, 0f), duration);
    }
}
