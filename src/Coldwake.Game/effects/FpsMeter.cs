using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Shows the frame rate on its label twice a second, smoothed over the last frames, with the unit
/// of <see cref="unitTextID"/> in the current language.
/// </summary>
public sealed class FpsMeter : Behaviour
{
    public string unitTextID = "framesPerSecond";
    [NotCopied] private float smoothed = 1f / 60f;
    [NotCopied] private float shown;

    protected override void Update()
    {
        smoothed += (Time.UnscaledDeltaTime - smoothed) * 0.1f;
        shown -= Time.UnscaledDeltaTime;
        if (shown > 0) return;
        shown = 0.5f;
        var l = GetComponent<Label>();
        if (l == null) return;
        var lang = LangController.instance;
        string unit = lang.Exists() ? lang!.GetText(unitTextID) : "";
        l.Text = $"{1f / MathF.Max(smoothed, 1e-4f):F0} {unit}";
    }
}
