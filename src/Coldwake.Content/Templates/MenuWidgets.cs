using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content;

/// <summary>Hands a slider's or toggle's change on to operations that take no value (the settings' Change… calls).</summary>
public sealed class ChangeRelay : Behaviour
{
    public HudEvent onChanged = new();
    public void Slid(float _) => onChanged.Invoke();
    public void Flipped(bool _) => onChanged.Invoke();
}

/// <summary>Hides one panel and shows another: the way into a sub-screen and back out of it.</summary>
public sealed class PanelSwitch : Behaviour
{
    public GameObject? hide;
    public GameObject? show;

    public void Switch()
    {
        if (hide.Exists()) hide!.SetActive(false);
        if (show.Exists()) show!.SetActive(true);
    }
}

/// <summary>A menu button that loads one scene through the menu's scene loader.</summary>
public sealed class SceneButton : Behaviour
{
    public SceneLoader? loader;
    public string scene = "";

    public void Load() { if (loader.Exists()) loader!.LoadScene(scene); }
}

/// <summary>Calls its listeners whenever its object is switched on (a panel that refreshes as it opens).</summary>
public sealed class OnEnableEvent : Behaviour
{
    public HudEvent onEnabled = new();
    protected override void OnEnable() => onEnabled.Invoke();
}

/// <summary>A key of the code pad: types its digit.</summary>
public sealed class DigitKey : Behaviour
{
    public GraphicSettingsUI? screens;
    public int digit;

    public void Press() { if (screens.Exists()) screens!.AddDigit(digit); }
}

/// <summary>The gamepad's Start button pauses a level in play (its B button resumes, as the pause menu's way back).</summary>
public sealed class GamepadPause : Behaviour
{
    public GraphicSettingsUI? screens;

    protected override void Update()
    {
        if (screens.Exists() && Input.GetGamepadButtonDown(GamepadButton.Start)) screens!.PauseIfPlaying();
    }
}
