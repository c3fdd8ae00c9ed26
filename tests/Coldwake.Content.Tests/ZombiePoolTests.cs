using System.Globalization;
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>
/// A zombie the level controller brings in after another died is that dead zombie's objects used
/// again. It must be the zombie a fresh copy would be: the same body, state and parts when it comes,
/// and the same life after — it walks up, strikes, flinches under fire and dies to a head shot.
/// </summary>
public class ZombiePoolTests : ContentHost
{
    public ZombiePoolTests() : base("English") { }

    [Fact]
    public void A_zombie_back_from_the_pool_comes_and_lives_as_a_fresh_one()
    {
        PlayerRig.Spawned? rig = null;
        GameController? level = null;
        host.LoadScene("Pool", _ =>
        {
            Arena.Build(Vector3.Zero, 30f);
            rig = PlayerRig.Spawn("Pool", new Vector3(0, 0.05f, 0), 0f, "taskProvingGround");
            level = new GameObject("Level").AddComponent<GameController>();
            var point = new GameObject("ZombiePoint");
            point.Transform.Position = new Vector3(0, 0, 10);
            level.zombieSpawnPoints.Add(new GameController.SpawnPoint { position = point.Transform, locationID = "yard" });
            level.zombiePrefab = ZombieTemplate.Get();
            level.maxZombie = 1;
            level.zombieRate = 1000f; // it spawns only when the test asks
        });
        var player = rig!.Player;
        host.BeforeFrame += _ => { if (player.fpsController.Exists()) player.fpsController.Enabled = false; };
        host.Step(2);

        var (firstRoot, fresh) = Life(level!, player, messUp: true);
        Assert.False(firstRoot.Exists());

        var (againRoot, reused) = Life(level!, player, messUp: false);
        Assert.Same(firstRoot, againRoot); // the same objects: it did come from the pool
        Assert.Equal(fresh.AtSpawn, reused.AtSpawn);
        Assert.Equal(fresh.Started, reused.Started);

        // Once the pool has served it (its first refill prepares the refilling of its kinds),
        // bringing a zombie in again makes no garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        level!.SpawnZombie();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(firstRoot, Assert.Single(level.zombies).GameObject);
    }

    private sealed record Seen(List<string> AtSpawn, List<string> Started);

    /// <summary>One zombie's life, from the level controller's spawn to its death, checked on the way.</summary>
    private (GameObject root, Seen seen) Life(GameController level, PlayerController player, bool messUp)
    {
        level.SpawnZombie();
        var zombie = Assert.Single(level.zombies);
        var root = zombie.GameObject;
        var atSpawn = Snapshot(root);
        host.Step();
        var started = Snapshot(root);

        // It walks up to the player and strikes it once per swing, for ten.
        player.hp = player.maxHp;
        Assert.True(host.StepUntil(() => Vector3.Distance(root.Transform.Position, player.Transform.Position) < 3f, maxFrames: 60 * 15),
            $"it did not come: at {root.Transform.Position}, moving {zombie.isMove}, path {zombie.navMeshAgent!.HasPath}");
        Assert.True(host.StepUntil(() => player.hp < player.maxHp, maxFrames: 60 * 4), "it did not strike");
        Assert.Equal(player.maxHp - 10f, player.hp);
        player.hp = player.maxHp;

        // A body shot hurts it and it flinches.
        var animator = root.GetComponent<Animator>()!;
        var torso = Part(root, "TorsoPart");
        Shoot(torso);
        Assert.True(host.StepUntil(() => zombie.hp < 60f, maxFrames: 30), "the body shot did not hurt it");
        Assert.True(zombie.hp > 0f);
        host.Step();
        Assert.True(animator.IsInState(1, "Damage"), "it did not flinch");

        if (messUp)
        {
            // Leave the state a fresh zombie never has: a limb knocked off, the search slowed, the
            // attack flag up, a part's own material recoloured.
            Part(root, "LeftArmPart").Death();
            zombie.navMeshAgent!.Speed = 15f;
            animator.SetBool("isAttack", true);
            var skin = Part(root, "RightArmPart").GetComponent<MeshRenderer>()!.Material!;
            skin.Color = new Engine.Color(1f, 0f, 0f);
            skin.SetFloat("_Flash", 1f);
        }

        // Head shots until it dies: the level forgets it, and its objects go.
        var head = Part(root, "HeadPart");
        for (int shot = 0; shot < 6 && zombie.Exists(); shot++)
        {
            Shoot(head);
            host.Step(3);
        }
        Assert.False(root.Exists(), $"it survived six head shots with {zombie.hp} left");
        Assert.Empty(level.zombies);
        return (root, new Seen(atSpawn, started));
    }

    private static ZombiePart Part(GameObject root, string name)
        => root.GetComponentsInChildren<ZombiePart>(includeInactive: true).Single(p => p.Name == name);

    /// <summary>A rifle bullet from two metres beside the part, straight at it.</summary>
    private static void Shoot(ZombiePart part)
    {
        var at = part.Transform.Position;
        var from = at + part.Transform.Right * 2f;
        var dir = Vector3.Normalize(at - from);
        var bullet = EngineObject.Instantiate(Weapons.RifleBullet, from, MathEx.LookRotation(dir, Vector3.UnitY));
        bullet.GetComponent<Rigidbody>()!.Velocity = dir * 400f;
    }

    /// <summary>Everything of a zombie a player or the game could tell apart, object by object.</summary>
    private static List<string> Snapshot(GameObject root)
    {
        var lines = new List<string>();
        void Walk(Transform t, string path)
        {
            var go = t.GameObject;
            lines.Add($"{path} active={go.ActiveSelf} tag={go.Tag} layer={go.Layer} at={V(t.LocalPosition)} turn={V(MathEx.ToEuler(t.LocalRotation))} scale={V(t.LocalScale)}");
            foreach (var c in go.Components)
            {
                string s = c.GetType().Name + (c is Behaviour b ? $" on={b.Enabled} routines={b.RunningRoutineCount}" : "");
                s += c switch
                {
                    ZombieController z => $" hp={z.hp} move={z.isMove} blink={z.isBlink} dying={((IEnemy)z).IsDying} target={z.target?.Name}",
                    Animator a => $" base={a.GetCurrentStateInfo(0).Name} hurt={a.GetCurrentStateInfo(1).Name} isMove={a.GetBool("isMove")} isAttack={a.GetBool("isAttack")}",
                    NavMeshAgent n => $" speed={n.Speed} onMesh={n.IsOnNavMesh} stop={n.StoppingDistance}",
                    Collider col => $" trigger={col.IsTrigger}",
                    MeshRenderer r => $" own={r.HasOwnMaterial} colour={r.SharedMaterial?.Color} flash={r.SharedMaterial?.HasFloat("_Flash")}",
                    AudioSource au => $" playing={au.IsPlaying}",
                    ZombiePart p => $" critical={p.criticalPart} mine={p.zombie == root}",
                    _ => "",
                };
                lines.Add("  " + s);
            }
            foreach (var ch in t.Children) Walk(ch, path + "/" + ch.Name);
        }
        Walk(root.Transform, root.Name);
        return lines;
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F3},{v.Y:F3},{v.Z:F3})");
}
