using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>What the two colour-changing lamps share: their light, its own colour and the other one.</summary>
public abstract class ColorBlinkLight : Behaviour
{
    public Color distortColor = Color.White;
    public Color baseColor;
    public float blinkFrequency = 1f;
    [NotCopied] public Light? myLight;

    protected override void Start()
    {
        myLight = GetComponent<Light>();
        if (myLight != null) baseColor = myLight.Color;
    }
}
