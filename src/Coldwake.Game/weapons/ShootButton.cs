using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The fire button: a semi-automatic weapon fires once per press, an automatic one keeps firing
/// while the button is held. A finger fires a semi-automatic weapon when it lifts, as phone
/// buttons act; the mouse, a key or the pad fire at the press, as desktop shooters do. A press
/// shorter than a frame still fires: an automatic weapon takes its first shot at the press.
/// </summary>
public class ShootButton : Behaviour
{
    public WeaponController? wpController;
    public bool isPressed;

    [NotCopied] private Button? button;

    private bool CurrentIsAuto => wpController.Exists() && wpController.currWeapon.Exists() && wpController.currWeapon!.autoFire;
    private bool CurrentIsSemi => wpController.Exists() && wpController.currWeapon.Exists() && !wpController.currWeapon!.autoFire;
    private bool ByFinger => button.Exists() && button.PressedByFinger;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (button == null) return;
        button.OnPointerDown.AddListener(PointerDown);
        button.OnPointerUp.AddListener(PointerUp);
        button.OnClick.AddListener(Click);
    }

    public void PointerDown()
    {
        if (CurrentIsAuto)
        {
            isPressed = true;
            wpController!.StartFire();
        }
        else if (CurrentIsSemi && !ByFinger) wpController!.StartFire();
    }
    // A release always lets go, whatever is in hand now: a switch to a semi-automatic weapon during
    // the hold must not leave the button firing by itself.
    public void PointerUp() => isPressed = false;
    public void Click() { if (CurrentIsSemi && ByFinger) wpController!.StartFire(); }

    protected override void Update()
    {
        if (isPressed && wpController.Exists()) wpController.StartFire();
    }
}
