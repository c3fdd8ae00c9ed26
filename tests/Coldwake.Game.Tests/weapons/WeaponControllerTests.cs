/*
 * Exercises the weapon controller through direct calls, key and pointer input and stepped time,
 * covering reloads, jams, wear, spread, auto-fire, switching, pickups and healing. Many tests take
 * a started rig from Armed, change weapon or controller fields, then act and step the host to just
 * before and just after a moment placed by the constants. Random draws are queued with Rng.Force
 * in the order the shot takes them, so a new draw in the controller shifts the later ones. Tests
 * needing several weapons, or none, build their own rig.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Weapons;

public class WeaponControllerTests : GameTestBase
{
    /// <summary>
    /// One template serves the weapon, the bag and the lookup in Spare. The test class is
    /// constructed anew for each case, so a count written by Armed does not reach the next case.
    /// </summary>
    private readonly Item ammo = ItemTemplate("pistolAmmo");

    // The controller's clock, in scaled seconds (frames here are 0.01 s). A reload waits
    // ReloadLead, then the weapon's reload time, moves the rounds and stays busy ReloadTail more.
    // A switch lowers the hands for SwitchLower, changes weapons SwitchChange later and is done
    // SwitchRaise after that. The idle sway moves the hands up for SwayHalf and down for SwayHalf,
    // then looks at the jam indicator. Steps stop Margin short of a moment or go Margin past it.
    private const float ReloadLead = 0.5f, ReloadTail = 0.5f;
    private const float KitReloadTime = 1f; // the kit's weapons
    private const float FullReload = ReloadLead + KitReloadTime + ReloadTail;
    private const float SwitchLower = 0.5f, SwitchChange = 2f, SwitchRaise = 0.5f;
    private const float FullSwitch = SwitchLower + SwitchChange + SwitchRaise;
    private const float SwayHalf = 1.6f;
    private const float KitFirePeriod = 0.25f; // Armed's fire rate
    /// <summary>
    /// Five frames of 0.01 s: enough to absorb a frame lost between routine steps, yet well below
    /// the shortest phase measured, the 0.25 s fire period.
    /// </summary>
    private const float Margin = 0.05f;

    // Percent draws: the lowest jams and wears whenever the weapon can; the highest only at a 99 % chance.
    private const int LowestDraw = 0, HighestDraw = 99;

    public WeaponControllerTests() => host.FrameStep = 0.01f;

    /// <summary>A started controller holding one pistol, with <paramref name="spare"/> cartridges in the bag.</summary>
    private WeaponRig Armed(int clip = 7, int clipMax = 7, int spare = 0, float fireRate = KitFirePeriod)
    {
        var pistol = MakeWeapon("pistol", ammo, clip, clipMax, fireRate);
        var rig = MakeRig(pistol);
        // With no spare rounds no entry is added at all, so Spare then reports -1 and not 0.
        if (spare > 0)
        {
            ammo.count = spare;
            rig.inv.AddItem(ammo);
        }
        // The step lets the controller start and select its weapon. Gun assumes a weapon is
        // selected, so the assert below makes a failed start show here and not later in a test.
        host.Step();
        Assert.Same(pistol, rig.wc.currWeapon);
        return rig;
    }

    private static Weapon Gun(WeaponRig rig) => rig.wc.currWeapon!;

    /// <summary>
    /// A missing entry gives -1, which keeps "used up and removed from the bag" apart from an entry
    /// whose count is zero.
    /// </summary>
    private int Spare(WeaponRig rig) => rig.inv.FindItem(ammo)?.count ?? -1;

    /// <summary>
    /// A clip that still holds a round may be filled to one above the magazine, unless noOverLoad
    /// is set; an empty clip stops at the magazine size. With 7, 3, 20 the target is 8, so 5 rounds
    /// move and 15 stay; with noOverLoad the target is 7, so 4 move and 16 stay. Too few spares all
    /// move and the entry leaves the bag.
    /// </summary>
    public static TheoryData<int, int, int, bool, int, int> ReloadRows => new()
    {
        // magazine, clip, spare, noOverLoad → clip, spare (-1: the entry left the bag)
        { 7, 3, 20, false, 8, 15 },
        { 7, 3, 20, true, 7, 16 },
        { 7, 1, 10, false, 8, 3 },
        { 7, 0, 20, false, 7, 13 },
        { 7, 0, 20, true, 7, 13 },
        { 7, 0, 5, false, 5, -1 },
        { 7, 3, 5, false, 8, -1 },
        { 7, 3, 5, true, 7, 1 },
        { 7, 3, 4, false, 7, -1 },
        { 7, 2, 3, true, 5, -1 },
        { 7, 0, 7, false, 7, -1 },
        { 30, 29, 1, false, 30, -1 },
        { 7, 3, 0, false, 3, -1 },
    };

    [Theory]
    [MemberData(nameof(ReloadRows))]
    public void Reloading_moves_ammunition_by_the_table(int magazine, int clip, int spare, bool noOverLoad, int newClip, int newSpare)
    {
        var rig = Armed(clip, magazine, spare);
        Gun(rig).noOverLoad = noOverLoad;

        // This call moves the rounds at once, without the waits of StartReload, so no time is
        // stepped before the checks.
        rig.wc.ReloadAmmo();

        Assert.Equal((newClip, newSpare), (Gun(rig).clipAmmo, Spare(rig)));
        Assert.Equal(newClip.ToString(), rig.clipLabel.Text);
        // The label shows 0 for an entry that has left the bag, while Spare gives -1, hence the
        // clamp.
        Assert.Equal(Math.Max(newSpare, 0).ToString(), rig.spareLabel.Text);
    }

    [Fact]
    public void A_reload_moves_the_ammunition_after_half_a_second_plus_the_reload_time_and_lasts_one_second_longer()
    {
        // The rounds move at 0.5 + 1.2 = 1.7 s and the reload ends at 2.2 s. The checks fall at
        // 1.65, 1.75, 2.15 and 2.25 s, a margin either side of each moment.
        const float reloadTime = 1.2f, moved = ReloadLead + reloadTime;
        var rig = Armed(clip: 2, spare: 20);
        Gun(rig).reloadTime = reloadTime;
        rig.wc.StartReload();
        Assert.True(rig.wc.isReload);
        host.StepSeconds(moved - Margin);
        Assert.Equal(2, Gun(rig).clipAmmo);
        host.StepSeconds(2 * Margin);
        // Two rounds were left in the clip, so it fills to 8: six move and the bag goes from 20 to
        // 14.
        Assert.Equal(8, Gun(rig).clipAmmo);
        Assert.Equal(14, Spare(rig));
        host.StepSeconds(ReloadTail - 2 * Margin);
        Assert.True(rig.wc.isReload);
        host.StepSeconds(2 * Margin);
        Assert.False(rig.wc.isReload);
    }

    [Fact]
    public void Reloading_is_refused_while_busy_or_with_nothing_to_load_unless_jammed()
    {
        // The clip is empty but the bag has no cartridges either, so there is nothing to load and
        // the call must not start the routine.
        var rig = Armed(clip: 0);
        rig.wc.StartReload();
        Assert.False(rig.wc.isReload);

        // A jammed weapon always reloads: the jam clears, the clip stays.
        rig.wc.isWeaponFreeze = true;
        rig.wc.StartReload();
        Assert.True(rig.wc.isReload);
        Assert.False(rig.wc.isWeaponFreeze);
        host.StepSeconds(FullReload + Margin);
        Assert.False(rig.wc.isReload);
        Assert.Equal(0, Gun(rig).clipAmmo);

        var busy = Armed(clip: 3, spare: 10);
        // The clip has room and the bag has rounds, so only the flags can refuse. Each is set
        // alone: isFire is cleared before isChange is raised, which ties each refusal to its own
        // flag.
        busy.wc.isFire = true;
        busy.wc.StartReload();
        busy.wc.isFire = false;
        busy.wc.isChange = true;
        busy.wc.StartReload();
        Assert.False(busy.wc.isReload);
    }

    /// <summary>
    /// At 40 and above no draw is taken. Below that a draw at or under the band's limit jams: 2
    /// from 30, 4 from 20, 8 at 10, 16 at 5 and 50 at 4 or less, negative durability included. The
    /// rows sit on the edges, so 30 with a draw of 3 holds while 29.9 with a draw of 4 jams.
    /// </summary>
    public static TheoryData<float, int, bool, bool> JamRows => new()
    {
        // durability, forced draw → jammed, a draw was taken
        { 40f, 0, false, false },
        { 100f, 0, false, false },
        { 39.9f, 2, true, true },
        { 39.9f, 3, false, true },
        { 30f, 2, true, true },
        { 30f, 3, false, true },
        { 29.9f, 4, true, true },
        { 20f, 4, true, true },
        { 20f, 5, false, true },
        { 10f, 8, true, true },
        { 10f, 9, false, true },
        { 5f, 16, true, true },
        { 5f, 17, false, true },
        { 4f, 50, true, true },
        { 4f, 51, false, true },
        { 0f, 50, true, true },
        { -3f, 50, true, true },
        { -3f, 51, false, true },
    };

    [Theory]
    [MemberData(nameof(JamRows))]
    public void Jamming_follows_the_durability_bands(float life, int draw, bool jammed, bool drew)
    {
        var rig = Armed();
        Gun(rig).lifeCount = life;
        Rng.Force(draw);
        rig.wc.CheckWeaponFreeze();
        Assert.Equal(jammed, rig.wc.isWeaponFreeze);
        // One value was queued. None left means the check drew it; one left means it decided on
        // durability alone.
        Assert.Equal(drew ? 0 : 1, Rng.ForcedRemaining);

        // The check only ever sets the flag.
        Rng.ClearForced();
        // An untaken value would still head the queue, so it was cleared first. A draw of 99 jams
        // in no band, so a flag that stays set shows that a check without a jam does not lower it.
        Rng.Force(HighestDraw);
        rig.wc.isWeaponFreeze = true;
        rig.wc.CheckWeaponFreeze();
        Assert.True(rig.wc.isWeaponFreeze);
    }

    [Fact]
    public void A_jamming_shot_still_fires_and_the_jam_holds_until_a_reload_or_a_switch()
    {
        var rig = Armed(clip: 5);
        var gun = Gun(rig);
        // Durability 10 has a jam limit of 8, so the lowest draw jams, and a jam draw is taken
        // again after the reload.
        gun.lifeCount = 10f;
        Rng.Force(LowestDraw, HighestDraw);  // jam, no wear
        rig.wc.StartFire();
        Assert.Equal(4, gun.clipAmmo);
        Assert.True(rig.wc.isWeaponFreeze);
        // The fire period is waited out so that the first shot's fire flag has dropped and the jam
        // alone refuses the next shot.
        host.StepSeconds(KitFirePeriod + Margin);
        rig.wc.StartFire();
        Assert.Equal(4, gun.clipAmmo);

        rig.wc.StartReload();      // no spare: only the jam clears
        host.StepSeconds(FullReload + Margin);
        Assert.Equal(4, gun.clipAmmo);
        Assert.False(rig.wc.isWeaponFreeze);
        Rng.Force(HighestDraw, HighestDraw); // no jam, no wear
        rig.wc.StartFire();
        Assert.Equal(3, gun.clipAmmo);
    }

    /// <summary>
    /// A point is lost when the draw is at or below the chance: 50 wears at 50.5 and 51 does not. A
    /// draw of 0 therefore wears even at a chance of 0, and a chance of 99 or more wears on the
    /// highest draw too.
    /// </summary>
    public static TheoryData<float, int, bool> WearRows => new()
    {
        // lifeDownChance, forced draw → loses a point
        { 0f, 0, true },
        { 0f, 1, false },
        { 50.5f, 50, true },
        { 50.5f, 51, false },
        { 99f, 99, true },
        { 150f, 99, true },
    };

    [Theory]
    [MemberData(nameof(WearRows))]
    public void Each_shot_may_cost_a_durability_point(float chance, int draw, bool wears)
    {
        var rig = Armed();
        var gun = Gun(rig);
        gun.lifeDownChance = chance;
        gun.lifeCount = 40f; // no jam draw before the wear draw
        Rng.Force(draw);
        rig.wc.StartFire();
        Assert.Equal(wears ? 39f : 40f, gun.lifeCount);
    }

    [Fact]
    public void One_shot_draws_jam_wear_camera_kick_spread_per_bullet_and_gun_kick_in_that_order()
    {
        var cam = new GameObject("Camera").AddComponent<CameraReturn>();
        CameraReturn.instance = cam;
        var bullet = GameObject.CreateTemplate("shot");
        bullet.AddComponent<Rigidbody>().UseGravity = false;
        bullet.AddComponent<BulletScript>();
        var rig = Armed();
        var gun = Gun(rig);
        gun.bullet = bullet;
        // Below 40 the shot takes a jam draw before the wear draw; at 40 or more the whole queue
        // would shift by one.
        gun.lifeCount = 35f;
        // This counts bullets beyond the first, so one shot makes two bullets and takes two pitch
        // and yaw pairs.
        gun.addBullet = 1;
        gun.fireError = 4f;
        gun.addYLookPower = 6f;
        gun.fireUpPower = 3f;
        gun.damage = 25f;

        // Each draw in the order the shot takes them; the angles lie inside the ranges they are drawn from.
        const int jam = LowestDraw, wear = LowestDraw;
        const float cameraYaw = 1.5f;                     // of ±addYLookPower / 3
        const float firstPitch = -1f, firstYaw = 2f;      // of ±fireError, per bullet
        const float secondPitch = 3f, secondYaw = -4f;
        const float gunKick = 0.5f;                       // of ±fireUpPower / 3
        Rng.Force(jam, wear, cameraYaw, firstPitch, firstYaw, secondPitch, secondYaw, gunKick);
        rig.wc.StartFire();

        // An empty queue shows that all eight values were taken. The angles differ from one
        // another, so swapping any two of them would bend the camera or a bullet the wrong way
        // below.
        Assert.Equal(0, Rng.ForcedRemaining);
        Assert.True(rig.wc.isWeaponFreeze);
        Assert.Equal(34f, gun.lifeCount);
        // The upward kick is the full addYLookPower, with no draw; only the sideways part is
        // random, here 1.5 within ±2.
        Assert.True(MathEx.Angle(MathEx.FromEuler(-gun.addYLookPower, cameraYaw, 0f), cam.Transform.Rotation) < 0.01f);
        var shots = EngineObject.FindObjectsOfType<BulletScript>();
        Assert.Equal(2, shots.Count);
        var expected = new[] { MathEx.FromEuler(firstPitch, firstYaw, 0f), MathEx.FromEuler(secondPitch, secondYaw, 0f) };
        // Each expected rotation must match exactly one bullet, so the test does not rely on the
        // order in which the scene lists them.
        foreach (var q in expected)
        {
            var b = Assert.Single(shots, s => MathEx.Angle(s.Transform.Rotation, q) < 0.01f);
            Assert.Equal(25f, b.damagePower);
            // The velocity must follow the bullet's own bent direction at speed 400, not the
            // muzzle's axis.
            Assert.True(Vector3.Distance(b.Transform.Forward * 400f, b.GetComponent<Rigidbody>()!.Velocity) < 0.01f);
        }
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Spread_is_off_only_while_aiming_a_weapon_that_asks_for_it(bool noErrorWhileAiming, bool aiming, bool spreads)
    {
        var cam = new GameObject("Camera").AddComponent<CameraReturn>();
        CameraReturn.instance = cam;
        cam.targetMode = aiming;
        var bullet = GameObject.CreateTemplate("shot");
        bullet.AddComponent<BulletScript>();
        var rig = Armed();
        var gun = Gun(rig);
        gun.bullet = bullet;
        gun.addBullet = 5;
        gun.fireError = 10f;
        gun.noErrorFireTargetMode = noErrorWhileAiming;

        rig.wc.StartFire();

        var shots = EngineObject.FindObjectsOfType<BulletScript>();
        Assert.Equal(6, shots.Count);
        // The rig is not rotated, so a bullet without spread has the identity rotation. No draws
        // are forced: with spread on, all six bullets must deviate, and with it off none may.
        int bent = shots.Count(s => MathEx.Angle(s.Transform.Rotation, Quaternion.Identity) > 0.001f);
        Assert.Equal(spreads ? 6 : 0, bent);
    }

    [Fact]
    public void Shots_are_refused_while_busy_or_inactive_and_an_empty_press_asks_for_a_reload()
    {
        var rig = Armed(clip: 3, spare: 10);
        var gun = Gun(rig);
        // Each action turns one obstacle on and off again, so each must refuse the shot by itself.
        // The third is inverted because a weapon is blocked when isActive is false.
        foreach (var block in new Action<bool>[] { v => rig.wc.isReload = v, v => rig.wc.isChange = v, v => gun.isActive = !v })
        {
            block(true);
            rig.wc.StartFire();
            block(false);
        }
        Assert.Equal(3, gun.clipAmmo);

        rig.wc.StartFire();
        rig.wc.StartFire();  // same frame: the first shot's flag refuses it
        Assert.Equal(2, gun.clipAmmo);
        Assert.Equal("2", rig.clipLabel.Text);

        gun.clipAmmo = 0;
        // Longer than the 0.25 s fire period, so the flag of the earlier shot is down and the
        // press on an empty clip can go on to ask for a reload.
        host.StepSeconds(0.3f);
        rig.wc.StartFire();
        Assert.True(rig.wc.isReload);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void The_shot_that_empties_the_magazine_starts_a_reload_a_fire_period_later(int spare, bool reloads)
    {
        // Differs from the kit's period, so the delay must come from the weapon. The checks fall
        // at 0.25 s and 0.35 s.
        const float firePeriod = 0.3f;
        var rig = Armed(clip: 1, spare: spare, fireRate: firePeriod);
        rig.wc.StartFire();
        Assert.Equal(0, Gun(rig).clipAmmo);
        host.StepSeconds(firePeriod - Margin);
        Assert.False(rig.wc.isReload);
        host.StepSeconds(2 * Margin);
        Assert.Equal(reloads, rig.wc.isReload);
        // With five spares the empty clip ends at 5. With none no reload ever begins and it stays
        // at 0.
        host.StepSeconds(FullReload + Margin);
        Assert.Equal(reloads ? 5 : 0, Gun(rig).clipAmmo);
    }

    [Fact]
    public void Holding_F_fires_a_semi_automatic_weapon_once_per_fire_period()
    {
        // Thirty rounds keep the clip far from empty, so no automatic reload can change the count
        // during the two seconds stepped.
        var rig = Armed(clip: 30, clipMax: 30);
        Assert.False(Gun(rig).autoFire);
        Input.State.SetKey(Key.F, true);
        host.StepSeconds(1.0f);
        // Shots at 0, 0.26, 0.52 and 0.78 s: the period ends in a frame's routines, the next shot comes in the next frame's update.
        Assert.Equal(26, Gun(rig).clipAmmo);
        Input.State.SetKey(Key.F, false);
        host.StepSeconds(1.0f);
        Assert.Equal(26, Gun(rig).clipAmmo);
    }

    /// <summary>
    /// The box is one unit deep, so centres at 449 and 451 put its near face at 448.5 and 450.5,
    /// either side of the range's end. Only the nearest collider on the ray counts: a wall at 5
    /// shields a target at 10, but a wall at 10 does not protect one at 5.
    /// </summary>
    public static TheoryData<string, string, float, float, bool, bool> AutoFireRows => new()
    {
        // case, tag of the box, distance of its centre, blocker distance (0: none), setting on → fires
        { "hit zone", "EnemyPart", 10f, 0f, true, true },
        { "destructible", "Damaged", 10f, 0f, true, true },
        { "destructible at the range's end", "Damaged", 449f, 0f, true, true },
        { "destructible out of range", "Damaged", 451f, 0f, true, false },
        { "plain wall", "Untagged", 10f, 0f, true, false },
        { "enemy tag on the body is not a hit zone", "Enemy", 10f, 0f, true, false },
        { "hit zone behind a nearer wall", "EnemyPart", 10f, 5f, true, false },
        { "hit zone in front of a wall", "EnemyPart", 5f, 10f, true, true },
        { "setting off", "EnemyPart", 10f, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(AutoFireRows))]
    public void Auto_fire_shoots_when_the_muzzle_ray_meets_a_hit_zone_or_a_destructible(string name, string tag, float distance, float blocker, bool setting, bool fires)
    {
        var rig = Armed(clip: 30, clipMax: 30);
        Gun(rig).noBulletFire = true; // the shot's own bullets stay out of the ray
        rig.wc.autoFire = setting;
        var box = new GameObject("target");
        box.Tag = tag;
        box.Transform.Position = new Vector3(0, 0, distance);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        if (blocker > 0f)
        {
            var wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(0, 0, blocker);
            wall.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.2f);
        }

        host.StepSeconds(0.1f);

        // The comparison with 30 binds tighter than ==, so this reads as fires == (clip < 30):
        // some shot was fired exactly when the row expects one.
        Assert.True(fires == Gun(rig).clipAmmo < 30, $"{name}: clip {Gun(rig).clipAmmo}");
    }

    [Fact]
    public void The_fire_button_taps_a_semi_automatic_weapon_and_holds_an_automatic_one()
    {
        var rig = Armed(clip: 30, clipMax: 30);
        var gun = Gun(rig);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("fire", canvas.GameObject);
        go.AddComponent<HudRect>().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(200, 200));
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        var button = go.AddComponent<ShootButton>();
        button.wpController = rig.wc;
        var at = new Vector2(100, 100);

        // Semi-automatic: holding does nothing, the release on the button fires once.
        Input.State.SetPointer(1, at, true);
        host.StepSeconds(0.5f);
        Assert.Equal(30, gun.clipAmmo);
        // The button must not count as pressed for a semi-automatic weapon, otherwise the hold
        // would fire it.
        Assert.False(button.isPressed);
        Input.State.SetPointer(1, at, false);
        host.StepSeconds(0.5f);
        Assert.Equal(29, gun.clipAmmo);

        // Automatic: the press keeps the controller firing every frame until the release.
        gun.autoFire = true;
        Input.State.SetPointer(1, at, true);
        host.StepSeconds(1.0f);
        Assert.True(button.isPressed);
        int afterHold = gun.clipAmmo;
        // From 29 rounds, a second of holding at about 0.26 s a shot gives up to four shots. The
        // range also allows three, as the first may start late.
        Assert.InRange(afterHold, 29 - 4, 29 - 3);
        Input.State.SetPointer(1, at, false);
        host.StepSeconds(1.0f);
        Assert.False(button.isPressed);
        Assert.Equal(afterHold, gun.clipAmmo);
        button.Click(); // a click never fires an automatic weapon
        Assert.Equal(afterHold, gun.clipAmmo);

        // Held with an automatic weapon and released after a switch to a semi-automatic one: it lets go.
        Input.State.SetPointer(1, at, true);
        host.Step();
        // The mode changes while the pointer is still down, so the release is handled as
        // semi-automatic although the press was automatic. The hold must end all the same.
        gun.autoFire = false;
        Input.State.SetPointer(1, at, false);
        host.Step();
        Assert.False(button.isPressed);
        // Read after the release, so shots from the press or the release itself do not matter,
        // only that none follow.
        int afterRelease = gun.clipAmmo;
        host.StepSeconds(1.0f);
        Assert.Equal(afterRelease, gun.clipAmmo);
    }

    [Fact]
    public void The_idle_routine_sways_the_hands_and_brings_the_jam_indicator_up_to_date()
    {
        var rig = Armed();
        var hands = Gun(rig).wpHands!.Transform;
        var indicator = new GameObject("jammed");
        // Hidden at first while the jam is already set, so its appearing can only come from the
        // routine.
        indicator.SetActive(false);
        rig.wc.weaponFreezeObj = indicator;
        rig.wc.isWeaponFreeze = true;

        // The hands are near their top at 1.55 s and near their bottom at 3.15 s. The cycle ends
        // at 3.2 s, so the indicator is still hidden at the second look and shown at 3.25 s.
        host.StepSeconds(SwayHalf - Margin);
        Assert.Equal(0.005f, hands.LocalPosition.Y, 4);
        Assert.False(indicator.ActiveSelf); // only checked once per sway cycle, at its end
        host.StepSeconds(SwayHalf);
        Assert.Equal(-0.005f, hands.LocalPosition.Y, 4);
        host.StepSeconds(2 * Margin);
        Assert.True(indicator.ActiveSelf);

        // While firing the sway pauses and the indicator follows every frame. Timeline: a new
        // cycle begins at 3.2 s, firing starts at 3.75 s, the cycle ends at 6.4 s; from then on the
        // routine only looks at the indicator, so at 7.05 s a cleared jam shows within a frame.
        host.StepSeconds(0.5f);
        rig.wc.isFire = true;
        host.StepSeconds(3.3f);
        rig.wc.isWeaponFreeze = false;
        host.Step(2);
        Assert.False(indicator.ActiveSelf);
    }

    [Fact]
    public void Switching_takes_three_seconds_and_wraps_to_the_first_active_weapon()
    {
        var a = MakeWeapon("a", ammo);
        var b = MakeWeapon("b", ammo, clip: 4);
        var c = MakeWeapon("c", ammo);
        var rig = MakeRig(a, b, c);
        // Starting on the last of three weapons makes the next one wrap round to index 0.
        rig.wc.startWeapon = 2;
        rig.wc.currWeaponNum = 2;
        host.Step();
        Assert.Same(c, rig.wc.currWeapon);
        Assert.True(rig.weaponSwitch.ActiveSelf);
        rig.wc.isWeaponFreeze = true;

        rig.wc.StartChangeWeapon();
        Assert.True(rig.wc.isChange);
        // The switch is running and the weapon is jammed, so this shot must leave the seven rounds
        // alone.
        rig.wc.StartFire();
        Assert.Equal(7, c.clipAmmo);
        // The checks fall at 2.45 and 2.55 s around the change of weapon at 2.5 s, then at 2.95
        // and 3.05 s around the end at 3 s.
        host.StepSeconds(SwitchLower + SwitchChange - Margin);
        Assert.Same(c, rig.wc.currWeapon);
        host.StepSeconds(2 * Margin);
        Assert.Same(a, rig.wc.currWeapon);
        Assert.Equal(0, rig.wc.currWeaponNum);
        Assert.False(c.wpHands!.ActiveSelf);
        Assert.True(a.wpHands!.ActiveSelf);
        // The new weapon is in hand but the jam flag still stands; it drops only when the switch
        // is done.
        Assert.True(rig.wc.isWeaponFreeze);
        host.StepSeconds(SwitchRaise - 2 * Margin);
        Assert.True(rig.wc.isChange);
        host.StepSeconds(2 * Margin);
        Assert.False(rig.wc.isChange);
        Assert.False(rig.wc.isWeaponFreeze);

        // The next switch skips an inactive weapon; with only one active there is no switch at all.
        b.isActive = false;
        rig.wc.StartChangeWeapon();
        host.StepSeconds(FullSwitch + Margin);
        Assert.Same(c, rig.wc.currWeapon);
        // The weapon in hand is the one made inactive, which leaves a single active one. That is
        // not enough for a switch, so the busy flag must not rise.
        c.isActive = false;
        rig.wc.StartChangeWeapon();
        Assert.False(rig.wc.isChange);
    }

    [Fact]
    public void A_new_weapon_is_drawn_with_the_full_switch_and_known_or_unknown_ones_change_nothing()
    {
        var pistol = MakeWeapon("pistol", ammo, active: false);
        var rifle = MakeWeapon("rifle", ammo, clip: 30, active: false);
        var shotgun = MakeWeapon("shotgun", ammo, active: false);
        var rig = MakeRig(pistol, rifle, shotgun);
        host.Step();
        // No weapon is active yet, so the whole weapon display is hidden. The first pickup below
        // brings it up, but without the switch control, which needs two.
        Assert.False(rig.weaponUi.ActiveSelf);

        rig.wc.AddWeapon("Rifle");
        Assert.True(rifle.isActive);
        Assert.True(rig.wc.isChange);
        Assert.True(rig.weaponUi.ActiveSelf);
        Assert.False(rig.weaponSwitch.ActiveSelf);
        host.StepSeconds(SwitchLower + SwitchChange + Margin);
        Assert.Same(rifle, rig.wc.currWeapon);
        Assert.Equal("30", rig.clipLabel.Text);
        host.StepSeconds(SwitchRaise);
        Assert.False(rig.wc.isChange);

        // An owned weapon, an unknown one and a lower-case ID in turn. The earlier switch has
        // ended, so a draw begun by any of them would show in isChange.
        rig.wc.AddWeapon("Rifle");
        rig.wc.AddWeapon("Knife");
        rig.wc.AddWeapon("rifle");
        Assert.False(rig.wc.isChange);
        Assert.False(pistol.isActive || shotgun.isActive);

        rig.wc.AddWeapon("Shotgun");  // a second weapon: no draw, only the switch control appears
        Assert.True(shotgun.isActive);
        Assert.False(rig.wc.isChange);
        Assert.True(rig.weaponSwitch.ActiveSelf);
    }

    [Fact]
    public void A_weapon_set_of_one_from_the_inventory_is_drawn_at_once()
    {
        var pistol = MakeWeapon("pistol", ammo, clip: 5, active: false);
        var rig = MakeRig();
        // The weapon is known to the inventory only; the controller starts with an empty set and
        // gets it through the item added below.
        rig.inv.allWeapons.Add(pistol);
        rig.inv.maxItems = 5;
        host.Step();
        rig.inv.AddItem(WeaponItemTemplate("pistol", lifeCount: 55f));
        Assert.Equal(new[] { pistol }, rig.wc.weapons);
        // The weapon is current at once, although isChange shows that the timed draw is still
        // running. The item's durability of 55 has already passed to the weapon.
        Assert.Same(pistol, rig.wc.currWeapon);
        Assert.Equal(55f, pistol.lifeCount);
        Assert.True(rig.wc.isChange);
        host.StepSeconds(FullSwitch + Margin);
        Assert.False(rig.wc.isChange);
        Assert.True(pistol.wpHands!.ActiveSelf);
        Assert.Equal("5", rig.clipLabel.Text);
    }

    /// <summary>
    /// Only the exact ID "Heal" alters the count; "heal" and weapon names leave it as it was. A
    /// negative amount takes kits away, so 3 - 3 gives 0 and hides the control.
    /// </summary>
    public static TheoryData<int, int, string, int, bool> AmmoRows => new()
    {
        // kits before, amount, ID → kits after, control shown
        { 0, 3, "Heal", 3, true },
        { 2, 30, "Rifle", 2, true },
        { 0, 30, "Pistol", 0, false },
        { 0, 5, "heal", 0, false },
        { 3, -3, "Heal", 0, false },
    };

    [Theory]
    [MemberData(nameof(AmmoRows))]
    public void Only_healing_kits_are_counted_on_the_controller(int before, int amount, string id, int after, bool shown)
    {
        var rig = Armed(clip: 4, spare: 9);
        rig.wc.heals = before;
        // Brings the display in line with the starting count, so that a row with kits begins with
        // the control shown.
        rig.wc.CheckInterface();
        // Blanked so that finding "4" and "9" afterwards proves AddAmmo rewrote both labels, even
        // for an ID it does not count.
        rig.clipLabel.Text = rig.spareLabel.Text = "";

        rig.wc.AddAmmo(amount, id);

        Assert.Equal(after, rig.wc.heals);
        Assert.Equal(shown, rig.useHeal.ActiveSelf);
        if (shown) Assert.Equal(after.ToString(), rig.healLabel.Text);
        Assert.Equal(("4", "9"), (rig.clipLabel.Text, rig.spareLabel.Text));
        Assert.Equal(4, Gun(rig).clipAmmo);
        Assert.Equal(9, Spare(rig));
    }

    [Fact]
    public void A_healing_kit_heals_fifty_at_once_and_fifty_over_time()
    {
        var player = MakePlayer(hp: 20);
        var rig = Armed();
        var source = rig.wc.GameObject.AddComponent<AudioSource>();
        rig.wc.weaponSource = source;
        rig.wc.healUse = new AudioClip("heal", new float[100], 1000);
        rig.wc.AddAmmo(2, "Heal");

        // No time is stepped, so the values are those of the call itself: 20 + 50 = 70 health now,
        // and 50 more held in hpRegen.
        rig.wc.UseHeal();
        Assert.Equal((70f, 50f), (player.hp, player.hpRegen));
        Assert.Equal(1, rig.wc.heals);
        Assert.Equal("1", rig.healLabel.Text);
        Assert.True(rig.useHeal.ActiveSelf);
        Assert.Same(rig.wc.healUse, source.Clip);

        // Uses the last kit: the count reaches 0 and the control must go.
        rig.wc.UseHeal();
        Assert.Equal(0, rig.wc.heals);
        Assert.False(rig.useHeal.ActiveSelf);
    }
}
