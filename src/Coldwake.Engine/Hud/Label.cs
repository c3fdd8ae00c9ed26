namespace Coldwake.Engine;

/// <summary>A text on the HUD. Font size is in canvas units; the front end picks the font.</summary>
public sealed class Label : Graphic
{
    public string Text = "";
    public float FontSize = 32f;
    public TextAlignment Alignment = TextAlignment.UpperLeft;
    /// <summary>Break lines at word boundaries to fit the width; off, lines run past the edge.</summary>
    public bool Wrap = true;
    public bool Bold;
    /// <summary>Extra space between lines as a factor of the font size.</summary>
    public float LineSpacing = 1f;

    public Label() { RaycastTarget = false; }
}
