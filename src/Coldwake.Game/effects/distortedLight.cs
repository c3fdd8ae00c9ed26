using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A lamp that jumps between its own colour and another at irregular moments.</summary>
public class distortedLight : ColorBlinkLight
{
    public float blinkIterator;

    protected override void Update()
    {
        if (myLight == null) return;
        blinkIterator += Time.DeltaTime;
        if (blinkIterator < blinkFrequency) return;
        blinkIterator = Rng.Range(0f, blinkFrequency) * 0.5f;
        myLight.Color = myLight.Color != distortColor ? distortColor : baseColor;
    }
}
