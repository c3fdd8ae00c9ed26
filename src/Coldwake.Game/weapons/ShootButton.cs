using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>The fire button: a tap fires a semi-automatic weapon once; holding keeps an automatic one firing.</summary>
public class ShootButton : Behaviour
{
    public WeaponController? wpController;
    public bool isPressed;

    private bool CurrentIsAuto => wpController.Exists() && wpController!.currWeapon.Exists() && wpController.currWeapon!.autoFire;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button == null) return;
        button.OnPointerDown.AddListener(PointerDown);
        button.OnPointerUp.AddListener(PointerUp);
        button.OnClick.AddListener(Click);
    }

    public void PointerDown() { if (CurrentIsAuto) isPressed = true; }
    // A release always lets go, whatever is in hand now: a switch to a semi-automatic weapon during
    // the hold must not leave the button firing by itself.
    public void PointerUp() => isPressed = false;
    public void Click() { if (wpController.Exists() && wpController!.currWeapon.Exists() && !wpController.currWeapon!.autoFire) wpController.StartFire(); }

    protected override void Update()
    {
        if (isPressed && wpController.Exists()) wpController!.StartFire();
    }
}
