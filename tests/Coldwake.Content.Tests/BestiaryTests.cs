/*
 * Plays the arena, its two lineup scenes and the enemy templates on a headless host, one host per
 * test. The long test drives the player by two cooperating pieces: a handler before each frame
 * turns the body and head and holds or releases F, while the stepping loop picks the target and
 * the standing spot. They share the aimAt variable, where null means hold fire and, in the loop,
 * that the pen is cleared. AimPoint decides the order in which things must die.
 */
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The Bestiary arena as it ships, played headless by a scripted player.</summary>
public class BestiaryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public BestiaryTests() => GameContent.Register(host.Runtime);

    public void Dispose()
    {
        // Key state and the log switch are static and outlive this host, so a held F would carry
        // over into the next test.
        Input.State.ReleaseAll();
        host.Dispose();
        Log.Enabled = true;
    }

    private Bestiary.Layout Load()
    {
        host.LoadScene(Bestiary.SceneName);
        host.Step();
        return Bestiary.Last!;
    }

    [Fact]
    public void Every_kind_waits_dormant_in_its_own_pen_behind_a_closed_door()
    {
        var layout = Load();
        host.StepSeconds(3f);
        // The order is compared too, and it is the order in which the scripted player visits the
        // pens.
        Assert.Equal(new[] { "Zombie", "Wolf", "Soldier", "Elder", "Paladin", "Oracle" }, layout.Pens.Keys);
        foreach (var pen in layout.Pens.Values)
        {
            Assert.False(pen.Gate.isOpen, pen.Name);
            Assert.NotEmpty(pen.Enemies);
            foreach (var e in pen.Enemies)
            {
                Assert.True(e.Exists(), pen.Name);
                // The enemy's height is dropped, so only its distance across the floor counts.
                Assert.True(Vector3.Distance(e.Transform.Position with { Y = 0 }, pen.Centre) < 12f, pen.Name);
            }
        }
        Assert.All(host.Scene.FindObjectsOfType<EnemyController>(true), e => Assert.False(e.isMove));
        Assert.Equal(layout.Rig.Player.maxHp, layout.Rig.Player.hp);
        Assert.All(layout.Pens["Paladin"].Enemies, p => Assert.False(p.ActiveSelf));
        // The paladin is still inactive here, so the search has to include inactive objects.
        var paladin = layout.Pens["Paladin"].Enemies[0].GetComponentInChildren<PaladinController>(true)!;
        Assert.Equal(4, paladin.addTargets.Count);
        Assert.Equal(3, paladin.defenceSpheres.Count);
    }

    [Fact]
    public void A_scripted_player_opens_every_pen_and_kills_what_is_inside()
    {
        var layout = Load();
        var rig = layout.Rig;
        var player = rig.Player;
        var head = player.Transform.Find("Head")!;
        var wc = rig.Weapons;
        Vector3? aimAt = null;
        int hurt = 0;

        host.BeforeFrame += _ =>
        {
            // Switched off so that the player's own look and movement code does not compete with
            // the rotations set below.
            if (player.fpsController.Exists()) player.fpsController.Enabled = false;
            // Must come before the refill, which would hide the damage. It counts frames in which
            // health was found lowered, not hits.
            if (player.hp < player.maxHp) hurt++;
            player.hp = player.maxHp; // the test is about the enemies dying, not the player surviving
            if (aimAt == null) { Input.State.SetKey(Key.F, false); return; }
            var from = head.Position;
            var dir = Vector3.Normalize(aimAt.Value - from);
            // Yaw turns the whole body and pitch only the head. A target straight along +X gives
            // atan2(1, 0), a yaw of 90 degrees; one with dir.Y = 0.5 gives a pitch of -30, since
            // negative pitch looks up.
            player.Transform.Rotation = MathEx.FromEuler(0, MathF.Atan2(dir.X, dir.Z) * MathEx.Rad2Deg, 0);
            head.LocalRotation = MathEx.FromEuler(-MathF.Asin(dir.Y) * MathEx.Rad2Deg, 0, 0);
            var muzzle = wc.currWeapon.Exists() ? wc.currWeapon.bulletSpawnPoint : null;
            // Up close the muzzle sits off the line of sight: fire anyway, the body fills the view.
            bool near = Vector3.Distance(from, aimAt.Value) < 3f;
            // F is held only while the muzzle points within 3 degrees of the target, or the target
            // is under 3 m away, so rounds are not spent while the gun is still swinging round.
            Input.State.SetKey(Key.F, muzzle != null && (near || MathEx.Angle(muzzle.Forward, Vector3.Normalize(aimAt.Value - muzzle.Position)) < 3f));
        };

        var report = new List<string>();
        var paladin = layout.Pens["Paladin"].Enemies[0].GetComponentInChildren<PaladinController>(true)!;
        // A copy, so the guards can still be checked at the end whatever has happened to the
        // paladin's own list.
        var guards = paladin.defenceSpheres.ToList();
        var oracle = layout.Pens["Oracle"].Enemies[0].GetComponent<OracleEnemy>()!;
        bool shielded = false;
        // Latches on the first frame the field is seen up; by the end the paladin is gone and
        // could not be asked.
        host.BeforeFrame += _ => shielded |= paladin.Exists() && paladin.forceField.Exists() && paladin.forceField.ActiveSelf;
        foreach (var pen in layout.Pens.Values)
        {
            var door = pen.Gate.door!.Position;
            // Pens lie on both sides of X = 0, and inward points away from the middle. With a door
            // at X = -5 it is -1, so the player first stands at -3.5, just outside.
            int inward = door.X < 0 ? -1 : 1;
            player.Transform.Position = new Vector3(door.X - inward * 1.5f, 0.02f, door.Z);
            host.StepSeconds(1.5f);
            Assert.True(pen.Gate.isOpen, pen.Name + " did not open");
            // Two spots in the pen to stand on: by the door and at the back. A bullet fired from
            // inside an enemy's body does not hit it, so the player moves to the other spot
            // whenever something comes within two metres.
            var spots = new[] { new Vector3(door.X + inward * 1.6f, 0.02f, door.Z), pen.Centre with { X = pen.Centre.X * 2 - door.X - inward * 1.6f, Y = 0.02f } };
            // The back spot mirrors the door spot about the pen's centre in X: with the door at -5
            // and the centre at -11, they are -6.6 and -15.4.
            int spot = 0;
            player.Transform.Position = spots[0];
            // The condition doubles as the script's per-frame step: it refreshes the target, moves
            // the player if crowded, and ends the loop when no target is left. The limit is 7200
            // frames per pen.
            bool dead = host.StepUntil(() =>
            {
                aimAt = AimPoint(pen);
                if (aimAt != null && Vector2.Distance(new Vector2(aimAt.Value.X, aimAt.Value.Z), new Vector2(player.Transform.Position.X, player.Transform.Position.Z)) < 2f)
                    player.Transform.Position = spots[spot = 1 - spot];
                return aimAt == null;
            }, maxFrames: 60 * 120);
            // Also needed after a timeout, so that the handler lets go of F before the next pen.
            aimAt = null;
            // Lines pile up over the pens, so a failure also shows how ammunition, jams and time
            // stood after the earlier ones.
            report.Add($"{pen.Name}: {(dead ? "dead" : "alive")} at {host.Runtime.Time.GameTime:F1}s, player {player.Transform.Position}, clip {wc.currWeapon?.clipAmmo}, spare {wc.GetAmmoCount()}, jam {wc.isWeaponFreeze}, "
                + string.Join(", ", pen.Enemies.Where(e => e.Exists()).Select(e => $"{e.Name} at {e.Transform.Position} hp {e.GetComponentInChildren<EnemyController>()?.hp ?? e.GetComponentInChildren<PaladinController>()?.hp}, field {e.GetComponentInChildren<PaladinController>()?.forceField?.ActiveSelf}, spheres {e.GetComponentInChildren<PaladinController>()?.defenceSpheres.Count}")));
            Assert.True(dead, string.Join("; ", report));
        }
        Assert.True(hurt > 0, "nothing ever hurt the player");
        Assert.True(shielded, "the paladin never raised its shield");
        Assert.All(guards, g => Assert.False(g.Exists()));
        Assert.Equal(3, oracle.controlledObjects.Count);
        // A plain null check on purpose: the entries must have been filled, though the servants
        // themselves are dead by now.
        Assert.All(oracle.controlledObjects, s => Assert.NotNull(s));
        Assert.False(oracle.Exists()); // shot down once its servants were dead
    }

    /// <summary>Where to shoot in a pen: the paladin's guards while its field is up, else the critical zone of what lives.</summary>
    private static Vector3? AimPoint(Bestiary.Pen pen)
    {
        // The first enemy still active decides the target; later ones wait until it is gone.
        // Inactive ones are passed over, so a pen whose enemy has not woken yet would look
        // cleared.
        foreach (var e in pen.Enemies)
        {
            // The oracle's servants first: its body is immune while they live.
            var oracle = e.Exists() ? e.GetComponent<OracleEnemy>() : null;
            if (oracle != null)
                foreach (var servant in oracle.controlledObjects)
                    if (servant.Exists())
                    {
                        var zone = servant!.GetComponentsInChildren<ZombiePart>().FirstOrDefault(p => p.criticalPart);
                        if (zone != null) return zone.Transform.Position;
                    }
            if (oracle != null) return oracle.Transform.Position + new Vector3(0, 1.6f, 0);
            if (!e.Exists() || !e.ActiveInHierarchy) continue;
            var paladin = e.GetComponentInChildren<PaladinController>();
            // With the field up but no active sphere left, this falls through to the paladin's own
            // critical zone.
            if (paladin != null && paladin.forceField.Exists() && paladin.forceField.ActiveSelf)
                foreach (var s in paladin.defenceSpheres)
                    if (s.Exists() && s.GameObject.ActiveInHierarchy) return s.Transform.Position;
            var critical = e.GetComponentsInChildren<ZombiePart>().FirstOrDefault(p => p.criticalPart);
            return critical != null ? critical.Transform.Position : e.Transform.Position;
        }
        return null;
    }

    [Theory]
    [InlineData(BestiaryLineup.NearScene, 4f)]
    [InlineData(BestiaryLineup.FarScene, 20f)]
    public void The_lineup_stands_every_kind_still_at_its_distance_and_turns_the_player_to_each_in_turn(string scene, float distance)
    {
        host.LoadScene(scene);
        host.Step();
        var player = PlayerController.instance!;
        var roots = host.Scene.Roots.Where(r => BestiaryLineup.Kinds.Contains(r.Name)).ToList();
        Assert.Equal(BestiaryLineup.Kinds, roots.Select(r => r.Name));
        // Kept for the check after the last turn, so drift at any time during the run shows up.
        var start = roots.Select(r => r.Transform.Position).ToList();
        for (int i = 0; i < roots.Count; i++)
        {
            // Samples fall at about 0.5, 2.0, 3.5 seconds and so on: the player has to face a new
            // kind every 1.5 seconds, and each look comes well inside its turn.
            host.StepSeconds(i == 0 ? 0.5f : 1.5f);
            var toKind = roots[i].Transform.Position - player.Transform.Position;
            // Height is removed from the direction, because only the body's heading is tested, to
            // within 1 degree.
            Assert.True(MathEx.Angle(player.Transform.Forward, Vector3.Normalize(toKind with { Y = 0 })) < 1f, roots[i].Name);
            Assert.InRange(new Vector2(toKind.X, toKind.Z).Length(), distance - 0.5f, distance + 0.5f);
        }
        for (int i = 0; i < roots.Count; i++)
            Assert.True(Vector3.Distance(start[i], roots[i].Transform.Position) < 0.01f, roots[i].Name + " moved");
    }

    [Fact]
    public void The_wave_kinds_carry_their_marker_and_every_walking_kind_a_locator()
    {
        // Reads the templates directly; no scene is loaded, only the content registration from the
        // constructor has run.
        Assert.Equal(EnemyType.Type.Zombie, ZombieTemplate.Get().GetComponent<EnemyType>()!.currType);
        Assert.Equal(EnemyType.Type.Wolf, WolfTemplate.Get().GetComponent<EnemyType>()!.currType);
        Assert.Equal(EnemyType.Type.Soldier, SoldierTemplate.Get().GetComponent<EnemyType>()!.currType);
        foreach (var t in new[] { ZombieTemplate.Get(), WolfTemplate.Get(), SoldierTemplate.Get(), ElderTemplate.Get() })
            Assert.NotNull(t.Transform.Find("Locator"));
    }
}
