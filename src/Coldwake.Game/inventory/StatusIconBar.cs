using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Three warning icons on the HUD: high radiation, low water, low food. Once a second each icon is
/// hidden while its vital is safe, or shown in the colour of its danger level.
/// </summary>
public class StatusIconBar : Behaviour
{
    public const float CheckPeriod = 1f;

    public Image? radDanger;
    public Image? waterDanger;
    public Image? foodDanger;
    public Color easyDanger;
    public Color midDanger;
    public Color extremeDanger;
    public PlayerController? playerStatus;

    protected override void Start() => StartRoutine(CheckStatus());

    protected override void OnEnable() => StartRoutine(CheckStatus());

    public IEnumerator CheckStatus()
    {
        var wait = new WaitSeconds(CheckPeriod);
        while (true)
        {
            yield return wait;
            if (!playerStatus.Exists()) continue;
            CheckRadiation(playerStatus!.radiation);
            CheckSupply(waterDanger, playerStatus.water);
            CheckSupply(foodDanger, playerStatus.food);
        }
    }

    private void CheckRadiation(float rad)
    {
        if (rad < 15f) Show(radDanger, false);
        if (rad >= 15f && rad < 40f) Paint(radDanger, easyDanger);
        else if (rad >= 40f && rad < 75f) Paint(radDanger, midDanger);
        else if (rad >= 75f) Paint(radDanger, extremeDanger);
    }

    /// <summary>Water and food: safe from 75 up, but at exactly 75 the easy rule comes second and wins.</summary>
    private void CheckSupply(Image? icon, float value)
    {
        if (value >= 75f) Show(icon, false);
        if (value > 50f && value <= 75f) Paint(icon, easyDanger);
        else if (value > 25f && value <= 50f) Paint(icon, midDanger);
        else if (value <= 25f) Paint(icon, extremeDanger);
    }

    private static void Paint(Image? icon, Color color)
    {
        Show(icon, true);
        if (icon.Exists()) icon.Color = color;
    }

    private static void Show(Image? icon, bool shown)
    {
        if (icon.Exists() && icon.GameObject.ActiveSelf != shown) icon.GameObject.SetActive(shown);
    }
}
