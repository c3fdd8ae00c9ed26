using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content;

/// <summary>The small behaviours scenes hang on their lamps and fires.</summary>
public static class Ambience
{
    /// <summary>Makes a fire's or an arc's light waver between seven tenths of <paramref name="intensity"/> and all of it.</summary>
    public static LightFlicker Flame(Light light, float intensity)
    {
        light.Intensity = intensity;
        var f = light.GameObject.AddComponent<LightFlicker>();
        f.MinLightIntensity = intensity * 0.7f;
        f.MaxLightIntensity = intensity;
        return f;
    }
}
