using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Sits on the player's camera: eases the camera back after each shot's kick, lets the weapon rig
/// trail the view, and moves the camera between its normal place and the current weapon's sights.
/// </summary>
public class CameraReturn : Behaviour
{
    public static CameraReturn? instance;

    public Transform? targetRotation;
    public Vector3 targetModeVector;
    public GameObject? targetMark;
    public bool targetMode;
    public float speed = 8f;

    [NotCopied] private Transform? weaponRig;

    protected override void Start()
    {
        instance = this;
        StartRoutine(ReturnToZero());
    }

    /// <summary>
    /// Adds a kick to the camera's Euler angles (x pitch, y yaw, z roll, degrees). The motion comfort
    /// setting scales it, and a shot taken while aiming kicks half as much: the sights stay on target.
    /// </summary>
    public void AddCoord(Vector3 newCoord)
        => Transform.EulerAngles += newCoord * (DesktopSettings.MotionShare * (targetMode ? DesktopSettings.AimSteadiness : 1f));

    [NotCopied] private Camera? view;
    [NotCopied] private FirstPersonController? walker;
    [NotCopied] private float bobX = -1f, bobY;
    [NotCopied] private float zoom = 1f;

    /// <summary>
    /// The field of view follows the setting (kept as a vertical angle, so wider windows see more at
    /// the sides) and eases in a little while aiming; the head bob follows the motion comfort setting.
    /// </summary>
    protected override void LateUpdate()
    {
        view ??= GetComponent<Camera>();
        if (view.Exists())
        {
            float target = targetMode ? DesktopSettings.AimZoom : 1f;
            zoom += (target - zoom) * MathEx.Clamp01(Time.UnscaledDeltaTime * 12f);
            view!.FieldOfView = DesktopSettings.VerticalFov(DesktopSettings.fieldOfView) * zoom;
        }
        walker ??= GetComponentInParent<FirstPersonController>();
        if (walker.Exists())
        {
            if (bobX < 0f) { bobX = walker!.BobRangeX; bobY = walker.BobRangeY; }
            float share = DesktopSettings.MotionShare * (targetMode ? 0.25f : 1f);
            walker!.BobRangeX = bobX * share;
            walker.BobRangeY = bobY * share;
        }
    }

    public void ChangeMode()
    {
        targetMode = !targetMode;
        if (!targetMode)
        {
            if (targetMark.Exists()) targetMark.SetActive(true);
        }
        else
        {
            var weapon = WeaponController.instance.Exists() ? WeaponController.instance.currWeapon : null;
            if (weapon.Exists()) targetModeVector = weapon.targetModePos;
            if (targetMark.Exists()) targetMark.SetActive(false);
        }
    }

    public IEnumerator ReturnToZero()
    {
        weaponRig = WeaponController.instance.Exists() ? WeaponController.instance.Transform : null;
        while (true)
        {
            Pass(Time.DeltaTime);
            yield return null;
            yield return null;
        }
    }

    /// <summary>One pass of the return: normal or aiming.</summary>
    internal void Pass(float dt)
    {
        var wc = WeaponController.instance.Exists() ? WeaponController.instance : null;
        float t = MathEx.Clamp01(dt * speed);
        if (!targetMode)
        {
            if (targetRotation.Exists()) Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, targetRotation.Rotation, t));
            if (weaponRig.Exists()) weaponRig.Rotation = Quaternion.Normalize(Quaternion.Lerp(weaponRig.Rotation, Transform.Rotation, t));
            Tween.LocalMove(Transform, Vector3.Zero, 0.25f);
            if (weaponRig.Exists()) Transform.SetParent(weaponRig.Parent, worldPositionStays: true);
            return;
        }

        bool switched = wc != null && wc.isChange;
        if (switched)
        {
            targetMode = false;
            // At once means at once: a glide still on its way to the sights would write its
            // position back over this in the same frame, so it goes, and none starts after it.
            Tween.Kill(Transform);
            Transform.LocalPosition = Vector3.Zero;
        }
        var hands = wc?.currWeapon.Exists() == true ? wc.currWeapon!.wpHands : null;
        // Hands put away (a draw or switch under way) are switched off: a camera parented to them
        // would go dark with them and stop this very routine, leaving the view black for good.
        bool handsOut = hands.Exists() && hands.ActiveInHierarchy;
        if (wc != null && !wc.isReload && (handsOut || !hands.Exists()))
        {
            if (handsOut)
            {
                Transform.LocalRotation = hands!.Transform.LocalRotation;
                if (!switched) Tween.LocalMove(Transform, targetModeVector + hands.Transform.LocalPosition, 0.25f);
                Transform.SetParent(hands.Transform, worldPositionStays: true);
            }
        }
        else
        {
            if (!switched) Tween.LocalMove(Transform, targetModeVector, 0.25f);
            if (weaponRig.Exists()) Transform.SetParent(weaponRig.Parent, worldPositionStays: true);
        }
    }
}
