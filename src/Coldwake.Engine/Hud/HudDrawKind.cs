namespace Coldwake.Engine;

/// <summary>What a <see cref="HudDrawItem"/> is: a picture, a text, or the key hint of a button.</summary>
public enum HudDrawKind { Image, Label, KeyHint }
