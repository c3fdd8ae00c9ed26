/*
 * Runs a first-person automatic rifle from two per-frame paths. Update reads the keys, refreshes
 * the HUD, derives outOfAmmo from currentAmmo, and takes isReloading and isInspecting from the
 * animator, while the ShootingCheck routine calls Shoot for as long as isShooting is set. Shoot is
 * gated by those flags and by the time since lastFired. Manual and automatic reloads meet in
 * ReloadEmpty and ReloadAmmo, which move rounds from allAmmo to currentAmmo at once while the
 * animation plays on. Delayed steps such as the grenade run as routines that check their objects
 * after the wait.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The animated automatic rifle in first person: a 30-round magazine and a reserve carried on the
/// gun itself, a held fire button, muzzle flash and casings, knife attacks, grenades, inspection
/// and holstering on keys. It keeps its own counters and HUD and never touches the inventory.
/// </summary>
public class AutomaticGunScript : Behaviour
{
    /// <summary>The templates the gun spawns.</summary>
    public sealed class GunPrefabs
    {
        public GameObject? bulletPrefab;
        public GameObject? casingPrefab;
        public GameObject? grenadePrefab;
    }

    /// <summary>Where the gun spawns them.</summary>
    public sealed class GunSpawnpoints
    {
        public Transform? casingSpawnPoint;
        public Transform? bulletSpawnPoint;
        public Transform? grenadeSpawnPoint;
    }

    /// <summary>The gun's sounds.</summary>
    public sealed class GunSoundClips
    {
        public AudioClip? shootSound;
        public AudioClip? takeOutSound;
        public AudioClip? holsterSound;
        public AudioClip? reloadSoundOutOfAmmo;
        public AudioClip? reloadSoundAmmoLeft;
        public AudioClip? aimSound;
        public AudioClip? noAmmo;
    }

    [NotCopied] public Animator? anim;
    public Camera? gunCamera;
    public float fovSpeed = 15f;
    public float defaultFov = 40f;
    public float aimFov = 25f;
    public string weaponName = "";
    /// <summary>
    /// Taken from weaponName in Start; Update puts it back on the label whenever the magazine holds
    /// a round, after OutOfAmmoText has replaced it.
    /// </summary>
    public string storedWeaponName = "";
    public bool weaponSway;
    public float swayAmount = 0.02f;
    public float maxSwayAmount = 0.06f;
    public float swaySmoothValue = 4f;
    public Vector3 initialSwayPosition;
    public float lastFired;
    /// <summary>
    /// Shots per second: Shoot turns it into the least gap between two shots.
    /// </summary>
    public float fireRate;
    public bool autoReload;
    public float autoReloadDelay;
    /// <summary>
    /// Copied from the animator's current state by AnimationCheck, so it follows the reload
    /// animation and not the moment the rounds are moved.
    /// </summary>
    public bool isReloading;
    public bool hasBeenHolstered;
    public bool holstered;
    public bool isRunning;
    public bool isAiming;
    public bool isWalking;
    public bool isInspecting;
    public int currentAmmo;
    /// <summary>
    /// The reserve that reloads draw on and AddAmmo fills, apart from the rounds in currentAmmo.
    /// </summary>
    public int allAmmo;
    public Label? allAmmoCountUI;
    /// <summary>
    /// Read in Start for totalAmmoText; reloads neither use nor change it.
    /// </summary>
    public int ammo;
    public bool outOfAmmo;
    public float bulletForce = 400f;
    public float showBulletInMagDelay = 0.6f;
    public GameObject? bulletInMagRenderer;
    public float grenadeSpawnDelay = 0.35f;
    public bool randomMuzzleflash;
    public int minRandomValue = 1;
    public int maxRandomValue = 5;
    /// <summary>
    /// Drawn anew in each Update while randomMuzzleflash is on, and read by RandomFlash when a shot
    /// is fired.
    /// </summary>
    public int randomMuzzleflashValue;
    public bool enableMuzzleflash = true;
    public ParticleSystem? muzzleParticles;
    public bool enableSparks = true;
    public ParticleSystem? sparkParticles;
    public int minSparkEmission = 1;
    public int maxSparkEmission = 7;
    public float fireError;
    public Light? muzzleflashLight;
    public float lightDuration = 0.02f;
    public AudioSource? mainAudioSource;
    public AudioSource? shootAudioSource;
    public Label? timescaleText;
    public Label? currentWeaponText;
    public Label? currentAmmoText;
    public Label? totalAmmoText;
    public GunPrefabs Prefabs = new();
    public GunSpawnpoints Spawnpoints = new();
    public GunSoundClips SoundClips = new();
    public bool soundHasPlayed;
    public bool isShooting;
    public Vector3 upRotation;

    public const int MagazineSize = 30;
    public const string OutOfAmmoText = "OUT OF AMMO";

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        // The light must start dark, since only a shot's flash routine switches it off again.
        if (muzzleflashLight != null) muzzleflashLight.Enabled = false;
        currentAmmo = MagazineSize;
    }

    protected override void Start()
    {
        initialSwayPosition = Transform.LocalPosition;
        storedWeaponName = weaponName;
        SetText(currentWeaponText, weaponName);
        SetText(totalAmmoText, Num(ammo));
        if (shootAudioSource.Exists()) shootAudioSource.Clip = SoundClips.shootSound;
        StartRoutine(ShootingCheck());
    }

    public void StartShoot() => isShooting = true;
    public void StopShooting() => isShooting = false;

    /// <summary>
    /// A loop started once in Start that samples isShooting every frame, so the trigger methods
    /// need only flip the flag. It may call Shoot far more often than the gun fires; the rate limit
    /// is in Shoot.
    /// </summary>
    public IEnumerator ShootingCheck()
    {
        while (true)
        {
            if (isShooting) Shoot();
            yield return null;
        }
    }

    protected override void Update()
    {
        if (randomMuzzleflash) randomMuzzleflashValue = Rng.Range(minRandomValue, maxRandomValue);
        SetText(currentAmmoText, Num(currentAmmo));
        // Must run before the keys are handled: the knife, grenade and reload tests below rely on
        // the flags it refreshes.
        AnimationCheck();

        if (ControlActions.Pressed(ControlActions.GunKnife) && !isInspecting) anim?.Play("Knife Attack 1", 0, 0f);
        if (ControlActions.Pressed(ControlActions.GunKnifeAlt) && !isInspecting) anim?.Play("Knife Attack 2", 0, 0f);
        if (ControlActions.Pressed(ControlActions.GunGrenade) && !isInspecting)
        {
            StartRoutine(GrenadeSpawnDelay());
            anim?.Play("GrenadeThrow", 0, 0f);
        }

        // outOfAmmo is recomputed from the count every frame, so rounds that arrive by any route
        // clear it, and a value set elsewhere lasts only until the next Update.
        if (currentAmmo != 0)
        {
            SetText(currentWeaponText, storedWeaponName);
            outOfAmmo = false;
        }
        else
        {
            SetText(currentWeaponText, OutOfAmmoText);
            outOfAmmo = true;
            if (autoReload && !isReloading) StartRoutine(AutoReload());
        }

        if (ControlActions.Pressed(ControlActions.GunInspect)) anim?.SetTrigger("Inspect");

        if (ControlActions.Pressed(ControlActions.GunHolster))
        {
            // Both flags change together, so each press flips between holstered and drawn; the
            // animator gets the result below on every frame.
            if (!hasBeenHolstered)
            {
                holstered = hasBeenHolstered = true;
                PlayMain(SoundClips.holsterSound);
            }
            else
            {
                holstered = hasBeenHolstered = false;
                PlayMain(SoundClips.takeOutSound);
            }
        }
        anim?.SetBool("Holster", holstered);

        if (ControlActions.Pressed(ControlActions.GunReload) && !isReloading && !isInspecting) Reload();

        bool moving = ControlActions.Held(ControlActions.Forward) || ControlActions.Held(ControlActions.Left) || ControlActions.Held(ControlActions.Back) || ControlActions.Held(ControlActions.Right);
        anim?.SetBool("Walk", moving && !isRunning);
        isRunning = ControlActions.Held(ControlActions.Forward) && ControlActions.Held(ControlActions.GunRun);
        anim?.SetBool("Run", isRunning);
    }

    public void AnimationCheck()
    {
        // Without an animator both flags keep their last values, so nothing here blocks firing or
        // reloading.
        if (anim == null) return;
        var state = anim.GetCurrentStateInfo(0);
        isReloading = state.IsName("Reload Out Of Ammo") || state.IsName("Reload Ammo Left");
        isInspecting = state.IsName("Inspect");
    }

    public void Shoot()
    {
        if (outOfAmmo || isReloading || isInspecting || isRunning)
        {
            if (shootAudioSource.Exists())
            {
                shootAudioSource!.Clip = SoundClips.noAmmo;
                shootAudioSource.Play();
            }
            return;
        }
        // The gap must be longer than one shot's share of a second: at a fireRate of 10, a shot
        // 0.08 s after the last is dropped and one after 0.12 s goes through.
        if (!(Time.GameTime - lastFired > 1f / fireRate)) return;

        // The time and the round are spent before anything is spawned, so a gun with no bullet
        // template or muzzle still uses up its magazine.
        lastFired = Time.GameTime;
        currentAmmo -= 1;
        if (shootAudioSource.Exists())
        {
            shootAudioSource!.Clip = SoundClips.shootSound;
            shootAudioSource.Play();
        }

        if (isAiming)
        {
            anim?.Play("Aim Fire", 0, 0f);
            if (!randomMuzzleflash) muzzleParticles?.Emit(1);
            else RandomFlash();
        }
        else
        {
            anim?.Play("Fire", 0, 0f);
            // Only a shot from the hip kicks the player's view power upward; the aimed branch
            // leaves it alone.
            if (PlayerController.instance.Exists()) PlayerController.instance.addPowerY += 0.3f;
            if (!randomMuzzleflash)
            {
                if (enableMuzzleflash)
                {
                    muzzleParticles?.Emit(1);
                    FlashLight();
                }
            }
            else RandomFlash();
        }

        var muzzle = Spawnpoints.bulletSpawnPoint;
        if (Prefabs.bulletPrefab.Exists() && muzzle.Exists())
        {
            float dx = Rng.Range(-fireError, fireError);
            float dy = Rng.Range(-fireError, fireError);
            // The scatter turns the muzzle's X and Y angles, each by its own draw between
            // -fireError and fireError, and leaves roll as it is. The velocity below follows the
            // bullet's own forward, so it flies where the scatter points it.
            var bullet = Instantiate(Prefabs.bulletPrefab!, muzzle!.Position, MathEx.FromEuler(muzzle.EulerAngles + new Vector3(dx, dy, 0f)));
            var body = bullet.GetComponent<Rigidbody>();
            // Despite its name, bulletForce is set directly as the speed, so the body's mass plays
            // no part.
            if (body != null) body.Velocity = bullet.Transform.Forward * bulletForce;
        }
        var casingAt = Spawnpoints.casingSpawnPoint;
        if (Prefabs.casingPrefab.Exists() && casingAt.Exists())
            Instantiate(Prefabs.casingPrefab!, casingAt!.Position, casingAt.Rotation);
    }

    // Only the frame's draw of 1 shows a flash, with sparks.
    private void RandomFlash()
    {
        if (randomMuzzleflashValue != 1) return;
        if (enableSparks) sparkParticles?.Emit(Rng.Range(minSparkEmission, maxSparkEmission));
        if (enableMuzzleflash)
        {
            muzzleParticles?.Emit(1);
            FlashLight();
        }
    }

    public void Reload()
    {
        // With an empty reserve nothing may play or change; past this line ReloadAmmo is sure to
        // leave at least one round, which is what allows outOfAmmo to be cleared at the end.
        if (allAmmo <= 0) return;
        if (outOfAmmo)
        {
            // The empty magazine is refilled here too: without the automatic reload an emptied gun
            // would otherwise never load again.
            ReloadEmpty();
        }
        else
        {
            anim?.Play("Reload Ammo Left", 0, 0f);
            PlayMain(SoundClips.reloadSoundAmmoLeft);
            ReloadAmmo();
            if (bulletInMagRenderer.Exists()) bulletInMagRenderer.SetActive(true);
        }
        outOfAmmo = false;
    }

    /// <summary>Fills the magazine from the reserve; a cartridge left in the chamber makes it 31.</summary>
    public void ReloadAmmo()
    {
        if (allAmmo > 0)
        {
            int c = currentAmmo;
            int total = allAmmo + c;
            if (total > MagazineSize)
            {
                // Reaching here with a round left means at least 31 in total, so the reserve
                // cannot go negative. With 5 left and 40 in reserve, total is 45, the magazine
                // gets 31 and 14 remain; with 0 left and 40 in reserve it gets 30 and 10 remain.
                int fill = c >= 1 ? MagazineSize + 1 : MagazineSize;
                currentAmmo = fill;
                allAmmo = total - fill;
            }
            else
            {
                // Too few for a full magazine, so everything goes in: 4 left and 20 in reserve
                // give 24 and an empty reserve.
                currentAmmo = total;
                allAmmo = 0;
            }
        }
        SetText(allAmmoCountUI, Num(allAmmo));
    }

    public void AddAmmo(int ammoCount)
    {
        allAmmo += ammoCount;
        SetText(allAmmoCountUI, Num(allAmmo));
    }

    // One of these starts every frame while the magazine is empty: the bodies that have run to
    // their end wait here for the next ones, so an empty gun makes no garbage while it waits.
    public IEnumerator AutoReload() => (spareReloads.Count > 0 ? spareReloads.Pop() : new AutoReloadBody(this)).Restart();

    /// <summary>
    /// Grows to the number of waits that overlap: a delay of 2 seconds at 60 frames a second keeps
    /// about 120 bodies. Each body holds a fixed reference to this gun, so it can serve no other.
    /// </summary>
    [NotCopied] private readonly Stack<AutoReloadBody> spareReloads = new();

    /// <summary>Waits <see cref="autoReloadDelay"/>, then reloads the magazine if it is still empty (see <see cref="AutoReload"/>).</summary>
    private sealed class AutoReloadBody : IEnumerator
    {
        private readonly AutomaticGunScript gun;
        private int step;

        public AutoReloadBody(AutomaticGunScript gun) { this.gun = gun; }

        public AutoReloadBody Restart() { step = 0; return this; }

        /// <summary>
        /// The delay is read when the routine asks for it, in step 1; in the other steps there is
        /// nothing to wait for.
        /// </summary>
        public object? Current => step == 1 ? Wait.Seconds(gun.autoReloadDelay) : null;

        public bool MoveNext()
        {
            if (step == 0) { step = 1; return true; }
            step = 2;
            // Tested after the wait, because reserve and magazine may have changed meanwhile. Of
            // several overlapping bodies, the first to end refills the gun and clears outOfAmmo,
            // and the rest find it false and only return to the stack.
            if (gun.allAmmo > 0)
            {
                if (gun.outOfAmmo) gun.ReloadEmpty();
                gun.outOfAmmo = false;
            }
            // From here AutoReload may hand this body out again, so its own work must be finished
            // first.
            gun.spareReloads.Push(this);
            return false;
        }

        public void Reset() => step = 0;
    }

    /// <summary>The empty-magazine reload: its pose and sound, the cartridges, the top round shown a moment later.</summary>
    private void ReloadEmpty()
    {
        anim?.Play("Reload Out Of Ammo", 0, 0f);
        PlayMain(SoundClips.reloadSoundOutOfAmmo);
        ReloadAmmo();
        if (bulletInMagRenderer.Exists())
        {
            // Hidden while the magazine is out, then shown again by the routine after
            // showBulletInMagDelay.
            bulletInMagRenderer!.SetActive(false);
            StartRoutine(ShowBulletInMag());
        }
    }

    public IEnumerator ShowBulletInMag()
    {
        yield return Wait.Seconds(showBulletInMagDelay);
        if (bulletInMagRenderer.Exists()) bulletInMagRenderer.SetActive(true);
    }

    public IEnumerator GrenadeSpawnDelay()
    {
        yield return Wait.Seconds(grenadeSpawnDelay);
        // The spawn point is read after the wait, so the grenade appears where the throwing
        // animation has brought it by then.
        var at = Spawnpoints.grenadeSpawnPoint;
        if (Prefabs.grenadePrefab.Exists() && at.Exists()) Instantiate(Prefabs.grenadePrefab, at.Position, at.Rotation);
    }

    public IEnumerator MuzzleFlashLight()
    {
        if (muzzleflashLight == null) yield break;
        muzzleflashLight.Enabled = true;
        yield return Wait.Seconds(lightDuration);
        LightOff();
    }

    // The flash of a shot runs on a kept routine body; a flash started while the last one still
    // burns gets a routine of its own, so each keeps its own time as before.
    [NotCopied] private DelayedCall? flashOff;
    [NotCopied] private Routine flashRoutine;

    private void FlashLight()
    {
        // The kept body can time one flash at a time; restarting it during a burn would disturb
        // the wait in progress.
        if (!flashRoutine.IsDone) { StartRoutine(MuzzleFlashLight()); return; }
        if (muzzleflashLight == null) return;
        muzzleflashLight.Enabled = true;
        flashRoutine = StartRoutine((flashOff ??= new DelayedCall(LightOff)).After(lightDuration));
    }

    private void LightOff()
    {
        if (muzzleflashLight != null) muzzleflashLight.Enabled = false;
    }

    /// <summary>Draws the gun: shown off once it is out.</summary>
    public void ShowWeapon() => StartRoutine(DrawWeaponAnim());

    public IEnumerator DrawWeaponAnim()
    {
        yield return Wait.Seconds(1.5f);
        anim?.SetTrigger("Inspect");
    }

    private void PlayMain(AudioClip? clip)
    {
        // A missing clip leaves the source as it is, so whatever it is playing goes on.
        if (!mainAudioSource.Exists() || clip == null) return;
        mainAudioSource!.Clip = clip;
        mainAudioSource.Play();
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label.Exists()) label.Text = text;
    }
}
