/*
 * Tests the automatic gun: magazine and reserve, fire rate, effects, and the animator states its
 * keys play. The constructor builds the gun switched off, fills in its fields, then activates it
 * and steps one frame, so each test starts with a full magazine and an empty reserve. Actions come
 * in through Press or held keys, which act when a frame is stepped, or through Shoot, which acts
 * within the call. Controller supplies an animator graph in which every played state returns to
 * Idle, so State can name what the gun is doing.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Weapons;

public class AutomaticGunTests : GameTestBase
{
    /// <summary>
    /// States the gun plays by name. A name missing here has no state in the test controller.
    /// </summary>
    private static readonly string[] Played = { "Fire", "Aim Fire", "Reload Out Of Ammo", "Reload Ammo Left", "Knife Attack 1", "Knife Attack 2", "GrenadeThrow" };
    private readonly PlayerController player;
    private readonly AutomaticGunScript gun;
    private readonly AudioClip shot = new("shot", new float[44100]);
    private readonly AudioClip click = new("click", new float[44100]);

    public AutomaticGunTests()
    {
        host.FrameStep = 1f / 64f; // exact steps, so rate limits can be met to the tick
        player = MakePlayer();
        var go = new GameObject("gun");
        // The gun reads its fields when it first becomes active, so it stays off until they are
        // all set.
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller();
        gun = go.AddComponent<AutomaticGunScript>();
        gun.weaponName = "AK";
        // Eight shots a second make a period of 1/8 s, which is exactly 8 frames of 1/64 s.
        gun.fireRate = 8f;
        gun.mainAudioSource = go.AddComponent<AudioSource>();
        gun.shootAudioSource = go.AddComponent<AudioSource>();
        gun.SoundClips.shootSound = shot;
        gun.SoundClips.noAmmo = click;
        gun.SoundClips.holsterSound = new AudioClip("holster", new float[100]);
        gun.SoundClips.takeOutSound = new AudioClip("takeOut", new float[100]);
        gun.currentWeaponText = Label("name");
        gun.currentAmmoText = Label("clip");
        gun.totalAmmoText = Label("total");
        gun.allAmmoCountUI = Label("spare");
        // This is the total shown on its own label and not the reserve: allAmmo starts at zero and
        // is set by the tests that need it.
        gun.ammo = 120;
        var muzzle = new GameObject("muzzle", go);
        gun.Spawnpoints.bulletSpawnPoint = muzzle.Transform;
        gun.Spawnpoints.casingSpawnPoint = muzzle.Transform;
        gun.Spawnpoints.grenadeSpawnPoint = muzzle.Transform;
        gun.Prefabs.bulletPrefab = Bullet();
        gun.Prefabs.casingPrefab = GameObject.CreateTemplate("casing");
        gun.Prefabs.grenadePrefab = GameObject.CreateTemplate("grenade");
        gun.muzzleParticles = new GameObject("flash", go).AddComponent<ParticleSystem>();
        // Off, so that particles counted in a test come from a shot.
        gun.muzzleParticles.PlayOnAwake = false;
        gun.sparkParticles = new GameObject("sparks", go).AddComponent<ParticleSystem>();
        gun.sparkParticles.PlayOnAwake = false;
        gun.muzzleflashLight = new GameObject("light", go).AddComponent<Light>();
        go.SetActive(true);
        host.Step(1);
    }

    public override void Dispose()
    {
        // Key state is shared between tests, so a key left down by one would act in the next.
        Input.State.ReleaseAll();
        base.Dispose();
    }

    private static Label Label(string name) => new GameObject(name).AddComponent<Label>();

    private static GameObject Bullet()
    {
        var b = GameObject.CreateTemplate("bullet");
        var body = b.AddComponent<Rigidbody>();
        // Without gravity a bullet keeps the speed it was fired with, and a test can read that
        // speed later.
        body.UseGravity = false;
        return b;
    }

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("gun");
        c.AddBool("Holster"); c.AddBool("Walk"); c.AddBool("Run"); c.AddTrigger("Inspect");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", new AnimationClip("idle", 1f), loop: true);
        // Each state leaves for Idle when its half-second clip ends, with no blend, so from then
        // on State reads "Idle".
        foreach (var name in Played) layer.AddState(name, new AnimationClip(name, 0.5f)).AddTransition(idle).WithExitTime(1f).WithDuration(0f);
        var inspect = layer.AddState("Inspect", new AnimationClip("inspect", 1f));
        // Inspect is reached by its trigger and from Idle alone, so a test must let other states
        // end before it presses T.
        idle.AddTransition(inspect).If("Inspect").WithDuration(0f);
        inspect.AddTransition(idle).WithExitTime(1f).WithDuration(0f);
        return c;
    }

    private string State => gun.anim!.GetCurrentStateInfo(0).Name;
    /// <summary>
    /// Counts the live bullets at the top level of the scene, which is where the gun puts them.
    /// </summary>
    private int Bullets => host.Scene.Roots.Count(r => r.Name.StartsWith("bullet") && !r.IsDestroyed);

    /// <summary>
    /// Holds the key for one frame. The effect of that frame is visible on return, and the release
    /// is seen in the next one.
    /// </summary>
    private void Press(Key key)
    {
        Input.State.SetKey(key, true);
        host.Step(1);
        Input.State.SetKey(key, false);
    }

    [Fact]
    public void It_starts_with_a_full_magazine_its_name_and_the_design_total_shown()
    {
        Assert.Equal(30, gun.currentAmmo);
        Assert.Equal("AK", gun.storedWeaponName);
        Assert.Equal("AK", gun.currentWeaponText!.Text);
        Assert.Equal("120", gun.totalAmmoText!.Text);
        Assert.Equal("30", gun.currentAmmoText!.Text);
        Assert.False(gun.muzzleflashLight!.Enabled);
        gun.AddAmmo(60);
        // The label shows just the 60 added, so the reserve was empty and the 120 is not part of
        // it.
        Assert.Equal("60", gun.allAmmoCountUI!.Text);
    }

    /// <summary>
    /// With rounds left the goal is 31: 10 takes 21 from 50 and leaves 29. An empty magazine is
    /// filled to 30 only. A reserve that is too small is used up, so 5 and 20 give 25 and 0, and an
    /// empty reserve changes nothing.
    /// </summary>
    [Theory]
    // magazine, spare, manual (else automatic) -> magazine, spare
    [InlineData(10, 50, true, 31, 29)]
    [InlineData(0, 50, false, 30, 20)]
    [InlineData(0, 50, true, 30, 20)]
    [InlineData(5, 20, true, 25, 0)]
    [InlineData(0, 10, false, 10, 0)]
    [InlineData(7, 0, true, 7, 0)]
    public void Reloading_fills_from_the_reserve_with_one_chambered_round_over_the_thirty(int clip, int spare, bool manual, int newClip, int newSpare)
    {
        // Automatic reload is off in the manual rows, or it could fill an empty magazine instead
        // of the key.
        gun.autoReload = !manual;
        gun.autoReloadDelay = 0.25f;
        gun.currentAmmo = clip;
        gun.allAmmo = spare;
        host.Step(1);
        if (manual) Press(Key.R);
        else host.StepSeconds(0.3f);
        Assert.Equal(newClip, gun.currentAmmo);
        Assert.Equal(newSpare, gun.allAmmo);
        // With no reserve there is no reload, so neither the label nor the state is expected to
        // change.
        if (spare > 0) Assert.Equal(newSpare.ToString(), gun.allAmmoCountUI!.Text);
        if (spare > 0) Assert.StartsWith("Reload", State);
    }

    [Fact]
    public void The_automatic_reload_of_an_empty_magazine_comes_after_its_delay()
    {
        gun.autoReload = true;
        gun.autoReloadDelay = 0.5f;
        gun.currentAmmo = 0;
        gun.allAmmo = 50;
        host.Step(1);
        // About 0.47 s have passed with the frame above, just under the delay; the next 0.1 s goes
        // beyond it.
        host.StepSeconds(0.45f);
        Assert.Equal((0, 50), (gun.currentAmmo, gun.allAmmo));
        host.StepSeconds(0.1f);
        Assert.Equal((30, 20), (gun.currentAmmo, gun.allAmmo));
        // The routines started in the frames the magazine stood empty end without reloading again.
        host.StepSeconds(0.6f);
        Assert.Equal((30, 20), (gun.currentAmmo, gun.allAmmo));
    }

    [Fact]
    public void An_empty_gun_without_reserve_shows_out_of_ammo_and_clicks()
    {
        // The reserve is still zero from the setup, so there is nothing to reload from.
        gun.currentAmmo = 0;
        host.Step(1);
        Assert.Equal("OUT OF AMMO", gun.currentWeaponText!.Text);
        Assert.True(gun.outOfAmmo);
        gun.StartShoot();
        // StartShoot only begins the firing; the attempts, and with them the click, come in the
        // frames that follow.
        host.Step(3);
        Assert.Equal(0, Bullets);
        Assert.Same(click, gun.shootAudioSource!.Clip);
        Assert.True(gun.shootAudioSource.IsPlaying);
    }

    [Fact]
    public void The_fire_rate_allows_a_shot_only_after_strictly_more_than_its_period()
    {
        // Starts well beyond one firing period, so the limit does not hold back the first shot.
        host.StepSeconds(1f);
        gun.Shoot();
        Assert.Equal(29, gun.currentAmmo);
        Assert.Equal(1, Bullets);
        Assert.Equal(1, host.Scene.Roots.Count(r => r.Name.StartsWith("casing")));
        Assert.Same(shot, gun.shootAudioSource!.Clip);
        host.Step(8); // exactly 1/8 s later
        gun.Shoot();
        Assert.Equal(29, gun.currentAmmo);
        // The ninth frame makes 9/64 s, the first time that is more than the period of 8/64 s.
        host.Step(1);
        gun.Shoot();
        Assert.Equal(28, gun.currentAmmo);
    }

    [Fact]
    public void Holding_the_button_fires_at_the_rate_and_a_bullet_flies_along_the_muzzle()
    {
        host.StepSeconds(1f);
        gun.StartShoot();
        host.StepSeconds(1f);
        gun.StopShooting();
        // A shot needs more than 8 frames, so one comes every 9. The 64 frames hold eight shots if
        // the first falls in frame 1 (1, 10, up to 64) and seven if it falls in frame 2.
        Assert.InRange(gun.currentAmmo, 30 - 8, 30 - 7);
        var bullet = host.Scene.Roots.First(r => r.Name.StartsWith("bullet"));
        Assert.Equal(400f, bullet.GetComponent<Rigidbody>()!.Velocity.Length(), 1);
        int left = gun.currentAmmo;
        // Thirty frames are more than three firing periods, so a gun that kept on firing would
        // have used rounds.
        host.Step(30);
        Assert.Equal(left, gun.currentAmmo);
    }

    [Fact]
    public void Running_refuses_fire_with_a_click_every_frame()
    {
        host.StepSeconds(1f);
        Input.State.SetKey(Key.W, true);
        Input.State.SetKey(Key.LeftShift, true);
        host.Step(1);
        Assert.True(gun.anim!.GetBool("Walk")); // the walk pose reads last frame's running
        host.Step(1);
        Assert.True(gun.isRunning);
        Assert.True(gun.anim!.GetBool("Run"));
        Assert.False(gun.anim.GetBool("Walk"));
        gun.StartShoot();
        // Ten frames are longer than one firing period, so it is the running that holds back the
        // shot and not the rate.
        host.Step(10);
        Assert.Equal(30, gun.currentAmmo);
        Assert.Same(click, gun.shootAudioSource!.Clip);
        // W stays down and the firing was never stopped, so the player drops to a walk and the gun
        // fires without a new StartShoot.
        Input.State.SetKey(Key.LeftShift, false);
        host.Step(2);
        Assert.True(gun.anim.GetBool("Walk"));
        Assert.True(gun.currentAmmo < 30);
    }

    [Theory]
    [InlineData(false, 0.3f)]
    [InlineData(true, 0f)]
    public void Only_hip_fire_kicks_the_look_up(bool aimed, float kick)
    {
        host.StepSeconds(1f);
        gun.isAiming = aimed;
        player.addPowerY = 0f;
        gun.Shoot();
        Assert.Equal(kick, player.addPowerY, 4);
        // A shot may still be on its way in as the next state. That one is looked at first, and
        // the current state is used when there is none.
        Assert.Equal(aimed ? "Aim Fire" : "Fire", gun.anim!.GetNextStateInfo(0).State?.Name ?? State);
        Assert.Equal(aimed ? false : true, gun.muzzleflashLight!.Enabled);
        // Aiming leaves out the light and the kick but not the muzzle particle.
        Assert.Equal(1, gun.muzzleParticles!.ParticleCount);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    public void A_random_flash_shows_with_sparks_only_on_a_draw_of_one(int draw, bool flash)
    {
        host.StepSeconds(1f);
        gun.randomMuzzleflash = true;
        // The value is drawn anew as frames pass, so Shoot must follow without a step or this draw
        // would be lost.
        gun.randomMuzzleflashValue = draw;
        Rng.Force(4); // sparks drawn from 1 to 7, seven excluded
        gun.Shoot();
        Assert.Equal(flash, gun.muzzleflashLight!.Enabled);
        Assert.Equal(flash ? 1 : 0, gun.muzzleParticles!.ParticleCount);
        Assert.Equal(flash ? 4 : 0, gun.sparkParticles!.ParticleCount);
        // The light is only a short flash and has to be off again within three frames.
        host.Step(3);
        Assert.False(gun.muzzleflashLight.Enabled);
        var draws = new HashSet<int>();
        // Two hundred draws make it all but certain that each of the four values turns up, and a
        // value outside 1 to 4 would show as well.
        for (int i = 0; i < 200; i++) { host.Step(1); draws.Add(gun.randomMuzzleflashValue); }
        Assert.Equal(new[] { 1, 2, 3, 4 }, draws.OrderBy(d => d));
    }

    [Theory]
    [InlineData(Key.Q, "Knife Attack 1")]
    [InlineData(Key.F, "Knife Attack 2")]
    [InlineData(Key.G, "GrenadeThrow")]
    [InlineData(Key.R, "Reload Ammo Left")]
    [InlineData(Key.T, "Inspect")]
    public void Each_key_plays_its_state_and_none_but_inspect_works_while_inspecting(Key key, string state)
    {
        gun.allAmmo = 10;
        // Rounds in the magazine and in reserve let R play the reload for a magazine that is not
        // empty.
        gun.currentAmmo = 5;
        Press(key);
        // Press has run one frame; the second lets the animator arrive in the new state.
        host.Step(1);
        Assert.Equal(state, State);
        if (key == Key.G)
        {
            Assert.Equal(0, host.Scene.Roots.Count(r => r.Name.StartsWith("grenade")));
            // The grenade leaves the hand some way into the throw: none two frames after the key,
            // one 0.4 s later.
            host.StepSeconds(0.4f);
            Assert.Equal(1, host.Scene.Roots.Count(r => r.Name.StartsWith("grenade")));
        }
        // T is the inspect key itself, so the second half has nothing to show for it.
        if (key == Key.T) return;
        // One second outlasts the half-second clip, so the gun is back in Idle, the only state
        // from which T can start Inspect.
        host.StepSeconds(1f);
        Press(Key.T);
        host.Step(1);
        Assert.Equal("Inspect", State);
        // The same key that worked above must now leave Inspect running.
        Press(key);
        host.Step(1);
        Assert.Equal("Inspect", State);
    }

    [Fact]
    public void E_holsters_and_draws_in_turn_with_their_sounds()
    {
        // One key does both: the first press holsters and the second draws, and each replaces the
        // clip on the main source.
        Press(Key.E);
        Assert.True(gun.holstered);
        Assert.True(gun.anim!.GetBool("Holster"));
        Assert.Equal("holster", gun.mainAudioSource!.Clip!.Name);
        Press(Key.E);
        Assert.False(gun.holstered);
        Assert.False(gun.anim.GetBool("Holster"));
        Assert.Equal("takeOut", gun.mainAudioSource.Clip!.Name);
    }

    [Fact]
    public void The_player_shows_the_gun_and_its_controls_at_start_and_it_is_shown_off_after_drawing()
    {
        var ui = new GameObject("gunUI");
        ui.SetActive(false);
        var hands = new GameObject("hands");
        hands.SetActive(false);
        var go = new GameObject("player2") { Tag = "Player" };
        // Activated only after its fields are set, because activeWeaponOnStart and the gun are
        // needed when the player starts.
        go.SetActive(false);
        var p = go.AddComponent<PlayerController>();
        p.maxHp = 100; p.hp = 100;
        p.activeWeaponOnStart = true;
        p.weaponUIs.Add(ui);
        p.hands = hands;
        p.weapon = gun;
        go.SetActive(true);
        host.Step(1);
        Assert.True(p.isWeaponActive);
        Assert.True(ui.ActiveSelf);
        Assert.True(hands.ActiveSelf);
        // The gun is shown off about 1.5 s after the start: still Idle at roughly 1.47 s, in
        // Inspect at 1.57 s.
        host.StepSeconds(1.45f);
        Assert.Equal("Idle", State);
        host.StepSeconds(0.1f);
        Assert.Equal("Inspect", State);
        p.AddAmmo(15);
        // The player keeps no count of its own here: the rounds go straight to the gun's reserve,
        // which was zero.
        Assert.Equal(15, gun.allAmmo);
    }
}
