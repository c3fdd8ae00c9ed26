namespace Coldwake.Engine;

/// <summary>A visible HUD element with a colour; fades drive its colour and alpha.</summary>
public abstract class Graphic : HudElement, IHasColor
{
    private Color color = Color.White;

    public Color Color { get => color; set => color = value; }

    /// <summary>The control that tints this graphic while pressed or not interactable (set by the control).</summary>
    [NotCopied] internal HudControl? tintOwner;

    /// <summary>The colour to draw with: the own colour times the owning control's state tint.</summary>
    public Color DrawColor => tintOwner.Exists() && tintOwner.TargetGraphic == this ? color * tintOwner.CurrentTint : color;
}
