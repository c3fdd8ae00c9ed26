using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>The level's main light (the moon); the shadow setting switches its shadows.</summary>
public class LevelShadowCaster : Behaviour
{
    public static LevelShadowCaster? instance;

    /// <summary>The light whose shadows are switched; the light on the same object when the level leaves it empty.</summary>
    public Light? targetLight;

    protected override void Awake()
    {
        instance = this;
        if (!targetLight.Exists()) targetLight = GetComponent<Light>();
    }

    /// <summary>Hard shadows when <paramref name="newOption"/> is true, none when false.</summary>
    public void ChangeShadows(bool newOption)
    {
        if (targetLight.Exists()) targetLight.Shadows = newOption ? LightShadows.Hard : LightShadows.None;
    }
}
