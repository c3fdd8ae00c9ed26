using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A lamp whose colour swings smoothly between its own and another, back and forth.</summary>
public class lerpedLight : ColorBlinkLight
{
    public float lerper;
    public int direction = 1;

    protected override void Update()
    {
        if (myLight == null) return;
        float step = blinkFrequency * Time.DeltaTime;
        if (direction > 0) lerper += step;
        else if (direction < 0) lerper -= step;
        myLight.Color = Color.Lerp(baseColor, distortColor, Math.Clamp(lerper, 0f, 1f));
        if (myLight.Color == distortColor) direction = -1;
        if (myLight.Color == baseColor) direction = 1;
    }
}
