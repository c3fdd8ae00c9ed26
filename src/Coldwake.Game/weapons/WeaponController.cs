using System.Collections;
using System.Globalization;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The player's first-person weapons: firing physical bullets, reloading from carried ammunition,
/// switching, wear and jamming, healing kits, the HUD counters and firing by itself at enemies.
/// At most one of the fire, reload and switch routines acts at a time, guarded by plain flags.
/// </summary>
public class WeaponController : Behaviour
{
    public static WeaponController? instance;

    public InventoryController? inventory;
    public string levelID = "";
    public List<Weapon> weapons = new();
    public Weapon? currWeapon;
    public bool isFire;
    public bool isReload;
    public bool isChange;
    public int startWeapon;
    public int currWeaponNum;
    public Label? ammoCurrWeaponUI;
    public Label? allAmmoCountUI;
    public List<GameObject> weaponUIs = new();
    public GameObject? weaponSwitch;
    public GameObject? useHeal;
    public Label? healCount;
    public AudioClip? weaponStartSwitch;
    public AudioClip? weaponEndSwitch;
    public AudioSource? weaponSource;
    public int heals;
    public AudioClip? healUse;
    public bool autoFire;
    public bool isWeaponFreeze;
    public GameObject? weaponFreezeObj;

    // The draw or switch running now: a newer draw replaces it, so an older one ending cannot clear the busy flag under it.
    [NotCopied] private Routine changeRoutine;

    private const float AutoFireRange = 450f;
    // Trigger volumes on the "Ignore Raycast" layer (pickups, zones) never block the muzzle ray.
    private static readonly int AutoFireMask = Layers.AllMask & ~(1 << Layers.IgnoreRaycast);

    protected override void Awake()
    {
        instance = this;
        autoFire = true;
    }

    protected override void Start()
    {
        // A start index outside the list is a level-data slip: start with no weapon in hand rather than fail.
        if (weapons.Count > 0 && (uint)startWeapon < (uint)weapons.Count) currWeapon = weapons[startWeapon];
        StartRoutine(WeaponIdle());
        CheckInterface();
    }

    protected override void Update()
    {
        // F fires whatever is bound, but only in play: not under the pause menu or the death screen.
        if (Input.GetKey(Key.F) && PlayerController.PlayKeysLive()) TryFire();
        if (autoFire && currWeapon.Exists() && currWeapon.bulletSpawnPoint.Exists())
        {
            // What the view's middle covers is what the shot will strike (see AimedRotation).
            if (ViewRay(out var hit, out _, out _) && (hit.Collider.CompareTag("EnemyPart") || hit.Collider.CompareTag("Damaged")))
                TryFire();
        }
    }

    // The view ray sees through the player's own body, bullets in flight and trigger volumes.
    private static readonly int ViewMask = AutoFireMask & ~(1 << 12);
    [NotCopied] private Collider? ownBody;

    /// <summary>
    /// The ray through the middle of the view (the crosshair), from the camera; with no camera, the
    /// muzzle's own line. True when it strikes something within the weapon's reach.
    /// </summary>
    private bool ViewRay(out RaycastHit hit, out Vector3 origin, out Vector3 direction)
    {
        var view = CameraReturn.instance.Exists() ? CameraReturn.instance.Transform : currWeapon?.bulletSpawnPoint;
        hit = default;
        origin = direction = Vector3.Zero;
        if (view == null) return false;
        origin = view.Position;
        direction = view.Forward;
        ownBody ??= GetComponentInParent<CharacterController>();
        return Physics.Raycast(origin, direction, out hit, AutoFireRange, ViewMask, false, ownBody);
    }

    /// <summary>
    /// The muzzle sits beside the line of sight, so a shot along the muzzle's own axis would miss a
    /// narrow target under the crosshair. The shot leaves the muzzle towards the point the view's
    /// middle covers (or a far point along it); the weapon's spread is then applied around that line.
    /// A point at or behind the muzzle (the gun pressed to a wall) keeps the muzzle's own axis.
    /// </summary>
    internal Quaternion AimedRotation(Transform muzzle, Vector3? aimPoint)
    {
        if (aimPoint == null || !CameraReturn.instance.Exists()) return muzzle.Rotation;
        var toTarget = aimPoint.Value - muzzle.Position;
        if (Vector3.Dot(toTarget, CameraReturn.instance!.Transform.Forward) <= 0.05f) return muzzle.Rotation;
        // Upright, as the view is: the kick's yaw must not roll the shot (its spread is drawn in pitch and yaw).
        return MathEx.LookRotation(Vector3.Normalize(toTarget), Vector3.UnitY);
    }

    /// <summary>What the crosshair covers as the trigger is pulled (before this shot's kick turns the view).</summary>
    private Vector3? AimPoint()
    {
        if (!CameraReturn.instance.Exists()) return null;
        return ViewRay(out var hit, out var origin, out var forward) ? hit.Point : origin + forward * AutoFireRange;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void SetLabel(Label? label, int value)
    {
        if (label.Exists()) label.Text = Num(value);
    }

    // The fire button asks every frame it is held: the same steps as the Fire routine, without a new iterator each time.
    public void StartFire() => TryFire();

    public IEnumerator Fire()
    {
        if (!ShotReady(out var w)) yield break;
        Shoot(w);
        yield return Wait.Seconds(w.fireRate);
        ShotDone();
    }

    // The weapon's cycle after a shot, kept: the rifle fires nine times a second.
    [NotCopied] private DelayedCall? cycle;
    [NotCopied] private Weapon? shotWeapon;

    /// <summary>
    /// Fire held down asks for a shot every frame; most frames the weapon is still cycling, so the
    /// checks run here and a routine starts only for a shot that is fired: the same steps as
    /// <see cref="Fire"/>, with one kept routine body for the wait.
    /// </summary>
    private void TryFire()
    {
        if (!ShotReady(out var w)) return;
        Shoot(w);
        StartRoutine((cycle ??= new DelayedCall(ShotDone)).After(w.fireRate));
    }

    /// <summary>Whether the weapon in hand can fire now; shows its rounds and starts a reload when it is empty.</summary>
    private bool ShotReady([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Weapon? w)
    {
        w = currWeapon;
        if (!w.Exists()) return false;
        SetLabel(ammoCurrWeaponUI, w!.clipAmmo);
        if (w.clipAmmo <= 0) { StartReload(); return false; }
        return !(isReload || isFire || isChange || !w.isActive || isWeaponFreeze);
    }

    /// <summary>One shot of <paramref name="w"/>, up to the wait for its fire rate (see <see cref="ShotDone"/>).</summary>
    private void Shoot(Weapon w)
    {
        shotWeapon = w;
        CheckWeaponFreeze();
        isFire = true;
        w.clipAmmo -= 1;
        int wear = Rng.Range(0, 100);
        if (w.lifeDownChance >= wear) w.lifeCount -= 1f;
        SetLabel(ammoCurrWeaponUI, w.clipAmmo);

        var aimPoint = AimPoint();
        float kickY = Rng.Range(-w.addYLookPower / 3f, w.addYLookPower / 3f);
        if (CameraReturn.instance.Exists()) CameraReturn.instance.AddCoord(new Vector3(-w.addYLookPower, kickY, 0f));

        if (!w.noBulletFire && w.bullet.Exists() && w.bulletSpawnPoint.Exists())
        {
            float e = w.fireError;
            if (w.noErrorFireTargetMode && CameraReturn.instance.Exists() && CameraReturn.instance.targetMode) e = 0f;
            var aimed = MathEx.ToEuler(AimedRotation(w.bulletSpawnPoint!, aimPoint));
            for (int i = 0; i < w.addBullet + 1; i++)
            {
                var p = w.bulletSpawnPoint!.Position;
                var a = aimed;
                float dx = Rng.Range(-e, e);
                float dy = Rng.Range(-e, e);
                var copy = Instantiate(w.bullet!, p, MathEx.FromEuler(a + new Vector3(dx, dy, 0f)));
                var body = copy.GetComponent<Rigidbody>();
                if (body != null) body.Velocity = copy.Transform.Forward * w.bulletForce;
                var script = copy.GetComponent<BulletScript>();
                if (script != null) script.damagePower = w.damage;
            }
        }
        if (w.casingPrefab.Exists() && w.casingSpawnPoint.Exists())
            Instantiate(w.casingPrefab!, w.casingSpawnPoint!.Position, w.casingSpawnPoint.Rotation);
        if (w.flash.Exists()) w.flash.Play();
        if (w.shotSound.Exists()) w.shotSound.Play();
        // Aimed, the view rides on the gun, so the gun's own punch is the view's: it is kept small.
        float punch = CameraReturn.instance.Exists() && CameraReturn.instance.targetMode ? DesktopSettings.AimSteadiness * DesktopSettings.MotionShare : 1f;
        if (w.wpHands.Exists()) Tween.PunchPosition(w.wpHands.Transform, new Vector3(0f, 0f, -0.025f) * punch, w.fireRate, 0, 1f);
        float kickW = Rng.Range(-w.fireUpPower / 3f, w.fireUpPower / 3f);
        if (w.reloadPos.Exists()) Tween.PunchRotation(w.reloadPos, new Vector3(-2f * w.fireUpPower, kickW, 0f) * punch, w.fireRate, 0, 1f);
    }

    /// <summary>The fire rate has passed since the shot: the weapon is ready, and reloads itself when emptied.</summary>
    private void ShotDone()
    {
        isFire = false;
        if (shotWeapon != null && shotWeapon.clipAmmo == 0) StartReload();
    }

    /// <summary>May jam the weapon in hand; the worse its condition, the likelier.</summary>
    public void CheckWeaponFreeze()
    {
        if (!currWeapon.Exists()) return;
        float life = currWeapon!.lifeCount;
        int limit;
        if (life >= 40f) return;
        else if (life >= 30f) limit = 2;
        else if (life >= 20f) limit = 4;
        else if (life >= 10f) limit = 8;
        else if (life >= 5f) limit = 16;
        else limit = 50;
        if (Rng.Range(0, 100) <= limit) isWeaponFreeze = true;
    }

    public void StartReload()
    {
        if (isReload || isFire || isChange) return;
        if (GetAmmoCount() <= 0 && !isWeaponFreeze) return;
        StartRoutine(Reload());
    }

    public IEnumerator Reload()
    {
        isWeaponFreeze = false;
        isReload = true;
        var w = currWeapon;
        if (w.Exists() && w.reloadSound != null) PlayWeaponSourceClip(w.reloadSound);
        yield return Wait.Seconds(0.5f);
        if (w.Exists() && w.reloadPos.Exists()) Tween.LocalRotate(w.reloadPos!, new Vector3(w.reloadDownPower, 0f, 0f), 0.5f);
        yield return Wait.Seconds(w.Exists() ? w.reloadTime : 0f);
        if (w.Exists() && w.reloadPos.Exists()) Tween.LocalRotate(w.reloadPos!, Vector3.Zero, 0.5f);
        ReloadAmmo();
        yield return Wait.Seconds(0.5f);
        isReload = false;
    }

    /// <summary>Moves cartridges between the magazine and the carried stack.</summary>
    public void ReloadAmmo()
    {
        var w = currWeapon;
        if (w.Exists() && inventory.Exists() && GetAmmoCount() > 0 && w.ammoItem.Exists())
        {
            var stack = inventory!.FindItem(w.ammoItem!);
            if (stack != null)
            {
                int m = w.clipAmmoMax;
                stack.count += w.clipAmmo;
                int c = w.clipAmmo;
                int total = GetAmmoCount();
                if (total > m)
                {
                    if (c >= 1 && !w.noOverLoad) { w.clipAmmo = m + 1; stack.count = total - m - 1; }
                    else { w.clipAmmo = m; stack.count = total - m; }
                }
                else { w.clipAmmo = total; stack.count = 0; }
            }
        }
        if (inventory.Exists()) inventory.CheckInventory();
        if (w.Exists()) SetLabel(ammoCurrWeaponUI, w.clipAmmo);
        SetLabel(allAmmoCountUI, GetAmmoCount());
    }

    public int GetAmmoCount()
    {
        if (!inventory.Exists()) return 0;
        inventory!.CheckInventory();
        if (!currWeapon.Exists() || !currWeapon!.ammoItem.Exists()) return 0;
        return inventory.FindItem(currWeapon.ammoItem!)?.count ?? 0;
    }

    public int GetActiveWeapons()
    {
        int n = 0;
        foreach (var w in weapons) if (w.Exists() && w.isActive) n++;
        return n;
    }

    public void StartChangeWeapon()
    {
        if (GetActiveWeapons() <= 1 || isReload || isFire || isChange) return;
        changeRoutine = StartRoutine(ChangeWeapon(true, 0));
    }

    public IEnumerator ChangeWeapon(bool isNext, int newWeapon)
    {
        isChange = true;
        yield return Wait.Seconds(0.5f);
        foreach (var w in weapons)
            if (w.Exists() && w.reloadPos.Exists()) Tween.LocalRotate(w.reloadPos, new Vector3(2f * w.reloadDownPower, 0f, 0f), 0.5f);
        if (weaponStartSwitch != null) PlayWeaponSourceClip(weaponStartSwitch);
        yield return Wait.Seconds(2f);
        ActivateWeapon(isNext, newWeapon);
        if (currWeapon.Exists())
        {
            SetLabel(ammoCurrWeaponUI, currWeapon!.clipAmmo);
            SetLabel(allAmmoCountUI, GetAmmoCount());
            if (currWeapon.reloadPos.Exists()) Tween.LocalRotate(currWeapon.reloadPos, Vector3.Zero, 0.5f);
        }
        if (weaponEndSwitch != null) PlayWeaponSourceClip(weaponEndSwitch);
        yield return Wait.Seconds(0.5f);
        isWeaponFreeze = false;
        isChange = false;
    }

    /// <summary>Chooses the weapon in hand: the next active one, or the one at an index.</summary>
    public void ActivateWeapon(bool isNext, int newWeaponNum)
    {
        int active = GetActiveWeapons();
        if (active > 1)
        {
            if (currWeapon.Exists() && currWeapon.wpHands.Exists()) currWeapon.wpHands!.SetActive(false);
            if (isNext)
            {
                int start = currWeaponNum;
                int n = weapons.Count;
                for (int guard = 0; guard < n; guard++)
                {
                    currWeaponNum = (currWeaponNum + 1) % n;
                    if (currWeaponNum != start && weapons[currWeaponNum].Exists() && weapons[currWeaponNum].isActive) break;
                }
                currWeapon = weapons[currWeaponNum];
            }
            else currWeapon = weapons[newWeaponNum];
            if (currWeapon.Exists() && currWeapon.wpHands.Exists()) currWeapon.wpHands!.SetActive(true);
        }
        else if (active == 1)
        {
            currWeapon = weapons[currWeaponNum];
            if (currWeapon.Exists() && currWeapon.wpHands.Exists()) currWeapon.wpHands!.SetActive(true);
        }
    }

    public void FirstShowWeapon(int weaponID)
    {
        weapons[weaponID].isActive = true;
        if (GetActiveWeapons() <= 1)
        {
            currWeaponNum = weaponID;
            Draw(weaponID);
        }
        CheckInterface();
    }

    public void AddWeapon(string weaponID)
    {
        int index = weaponID switch { "Pistol" => 0, "Rifle" => 1, "Shotgun" => 2, _ => -1 };
        if (index < 0 || index >= weapons.Count) return;
        if (!weapons[index].isActive) FirstShowWeapon(index);
    }

    public void AddAmmo(int ammoCount, string weaponID)
    {
        if (weaponID == "Heal")
        {
            heals += ammoCount;
            ShowHeals();
        }
        if (currWeapon.Exists()) SetLabel(ammoCurrWeaponUI, currWeapon.clipAmmo);
        SetLabel(allAmmoCountUI, GetAmmoCount());
    }

    public void UseHeal()
    {
        heals -= 1;
        if (PlayerController.instance.Exists()) PlayerController.instance.Heal(50f, 50f);
        CheckInterface();
        if (healUse != null) PlayWeaponSourceClip(healUse);
    }

    /// <summary>Draws the weapon at <paramref name="index"/> with the full switch sequence, cutting short a draw still running.</summary>
    private void Draw(int index)
    {
        if (!changeRoutine.IsDone) StopRoutine(changeRoutine);
        changeRoutine = StartRoutine(ChangeWeapon(false, index));
    }

    public void RefreshWeapons(List<Weapon> newWeapons)
    {
        var previous = weapons;
        weapons = newWeapons;
        if (newWeapons.Count == 1)
        {
            currWeapon = newWeapons[0];
            FirstShowWeapon(0);
        }
        else if (newWeapons.Count > 1 && (!currWeapon.Exists() || !newWeapons.Contains(currWeapon!)))
        {
            // The weapon in hand went back into the bag (a third weapon took its slot): take up the
            // one that came in, instead of keeping hidden hands that refuse to fire.
            int index = 0;
            for (int i = 0; i < newWeapons.Count; i++)
                if (!previous.Contains(newWeapons[i])) { index = i; break; }
            currWeaponNum = index;
            currWeapon = newWeapons[index];
            Draw(index);
        }
        CheckInterface();
    }

    public void CheckInterface()
    {
        foreach (var ui in weaponUIs) if (ui.Exists()) ui.SetActive(false);
        if (weaponSwitch.Exists()) weaponSwitch.SetActive(false);
        int active = GetActiveWeapons();
        if (active > 0) foreach (var ui in weaponUIs) if (ui.Exists()) ui.SetActive(true);
        if (active > 1 && weaponSwitch.Exists()) weaponSwitch.SetActive(true);
        if (currWeapon.Exists())
        {
            SetLabel(ammoCurrWeaponUI, currWeapon!.clipAmmo);
            SetLabel(allAmmoCountUI, GetAmmoCount());
        }
        ShowHeals();
    }

    public void RefreshAmmo()
    {
        if (currWeapon.Exists()) SetLabel(ammoCurrWeaponUI, currWeapon.clipAmmo);
        SetLabel(allAmmoCountUI, GetAmmoCount());
        ShowHeals();
    }

    private void ShowHeals()
    {
        if (heals > 0)
        {
            SetLabel(healCount, heals);
            if (useHeal.Exists()) useHeal.SetActive(true);
        }
        else if (useHeal.Exists()) useHeal.SetActive(false);
    }

    public void PlayWeaponSourceClip(AudioClip audioClip)
    {
        if (!weaponSource.Exists()) return;
        weaponSource!.Clip = audioClip;
        weaponSource.Stop();
        weaponSource.Play();
    }

    /// <summary>Idle sway of the weapon in hand and the jam indicator.</summary>
    public IEnumerator WeaponIdle()
    {
        while (true)
        {
            if (!currWeapon.Exists()) { yield return null; continue; }
            if (!isFire && !isReload)
            {
                if (currWeapon!.wpHands.Exists()) Tween.LocalMoveY(currWeapon.wpHands!.Transform, 0.005f, 1.5f);
                yield return Wait.Seconds(1.6f);
                if (currWeapon.Exists() && currWeapon.wpHands.Exists()) Tween.LocalMoveY(currWeapon.wpHands!.Transform, -0.005f, 1.5f);
                yield return Wait.Seconds(1.6f);
            }
            if (weaponFreezeObj.Exists())
            {
                if (isWeaponFreeze && !weaponFreezeObj!.ActiveSelf) weaponFreezeObj.SetActive(true);
                else if (!isWeaponFreeze && weaponFreezeObj!.ActiveSelf) weaponFreezeObj.SetActive(false);
            }
            yield return null;
        }
    }
}
