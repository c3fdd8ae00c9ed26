using System.Globalization;
using Coldwake.Engine;

namespace Coldwake.Game;

// The code-entry pad of code-locked doors: at most four digits, each key press clicks, the enter
// key hands the number to the door the player is using and closes the pad.
public partial class GraphicSettingsUI
{
    public const int CodeDigits = 4;

    public void OpenMinigameUI()
    {
        SetActive(gameUI, false);
        SetActive(minigameUI, true);
    }

    public void CloseMinigameUI()
    {
        SetActive(gameUI, true);
        SetActive(minigameUI, false);
        ClearDigits();
    }

    /// <summary>Appends a digit and clicks, unless the pad is full.</summary>
    public void AddDigit(int digit)
    {
        if (!inputCodeMinigame.Exists() || inputCodeMinigame!.Text.Length > CodeDigits - 1) return;
        inputCodeMinigame.Text += digit.ToString(CultureInfo.InvariantCulture);
        PlayTargetClick();
    }

    /// <summary>Empties the pad; clicks if the player is still aiming at a door.</summary>
    public void ClearDigits()
    {
        if (inputCodeMinigame.Exists()) inputCodeMinigame.Text = "";
        PlayTargetClick();
    }

    /// <summary>Sends the typed number (leading zeros fall away) to the door in use and closes the pad; an empty pad sends nothing and stays open.</summary>
    public void SendCode()
    {
        if (!inputCodeMinigame.Exists()) return;
        if (!int.TryParse(inputCodeMinigame!.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int code)) return;
        SendToTarget(code);
        CloseMinigameUI();
    }

    private static UsageObj? Target => UseController.instance.Exists() ? UseController.instance.targetItem : null;

    /// <summary>A copy of the aimed-at door's click at the door, with no rotation.</summary>
    private static void PlayTargetClick()
    {
        var target = Target;
        if (target.Exists()) UseController.SpawnAt(target.clickAudio, target.Transform.Position);
    }

    /// <summary>Hands the code to the door the player is using (a right code lets go of the door first).</summary>
    private static void SendToTarget(int code)
    {
        var target = Target;
        if (target.Exists()) target.InputCode(code);
    }
}
