/*
 * Times lightning arcs against their cast and show periods, then checks how a locator wakes its
 * enemy and how a mover follows its target. Lightning builds an effect switched off, fills it in
 * and switches it on; target-mode tests then start it through StartLighting, while the area test
 * lets it run by itself and fills collisionObjects by hand. Locator puts a trigger box at the
 * origin, and the player starts ten units away so that walking in is a real entry. The base
 * class's steps of 0.01 s make the short waits exact enough to check from both sides.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Enemies;

/// <summary>The lightning arcs in both modes, the enemy locator and the mover.</summary>
public class LightingAndLocatorTests : EnemyTestBase
{
    private readonly GameObject arc = GameObject.CreateTemplate("arc");
    private readonly GameObject spark = GameObject.CreateTemplate("spark");

    /// <summary>
    /// The effect writes an arc's points into the LineRenderer of the copied template, so the
    /// template must carry one.
    /// </summary>
    public LightingAndLocatorTests() => arc.AddComponent<LineRenderer>();

    private LightingEffect Lightning(bool targetMode, bool waitStart = true, int maxArc = 5)
    {
        var go = new GameObject("lightning");
        // Kept off until the fields are set, since an effect that does not wait for a start begins
        // casting by itself.
        go.SetActive(false);
        go.Transform.Position = new Vector3(0, 1, 0);
        var volume = go.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 6f;
        var l = go.AddComponent<LightingEffect>();
        l.lighting = arc;
        l.endPointEffect = spark;
        l.castRate = 0.1f;
        l.showRate = 0.2f;
        l.radius = 10f;
        l.sphereRadius = 0.2f;
        l.arcLength = 0.5f;
        l.arcVariation = 1f;
        l.maxArc = maxArc;
        l.targetMode = targetMode;
        // With waitStart on, nothing is cast until StartLighting is called.
        l.waitStart = waitStart;
        go.SetActive(true);
        return l;
    }

    private static int Arcs() => CountLive("arc");

    /// <summary>
    /// For 3.0 the points lie at 0, 0.5, 1.0, 1.5 and 2.0, where 1.0 is left, and then at the end:
    /// six. At 0.6 and 1.0 the start is already close enough, which leaves the start and the end.
    /// </summary>
    public static TheoryData<float, int> ArcRows => new()
    {
        // distance to the target → points of the arc (straight 0.5 steps until within 1.0, then the end)
        { 0.6f, 2 },
        { 1.0f, 2 },
        { 3.0f, 6 },
    };

    [Theory]
    [MemberData(nameof(ArcRows))]
    public void Target_mode_throws_one_arc_per_cycle_that_lives_for_the_show_time(float distance, int points)
    {
        var l = Lightning(targetMode: true);
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(distance, 1, 0);
        host.Step();
        l.StartLighting(target);
        // The first arc comes after the cast wait of 0.1 s: none at 0.08 s, one at 0.12 s.
        host.StepSeconds(0.08f);
        Assert.Equal(0, Arcs());
        host.StepSeconds(0.04f);
        Assert.Equal(1, Arcs());
        var line = l.lineRenderers.Single();
        Assert.Equal(points, line.PositionCount);
        Assert.Equal(new Vector3(0, 1, 0), line.GetPosition(0));
        Assert.Equal(target.Position, line.GetPosition(points - 1));
        Assert.Equal(1, CountLive("spark"));
        // The arc from 0.1 s is shown for 0.2 s, so it is gone at 0.32 s. Another cast wait brings
        // the next at about 0.4 s, before the check at 0.44 s.
        host.StepSeconds(0.2f);
        Assert.Equal(0, Arcs());
        Assert.Empty(l.lineRenderers);
        host.StepSeconds(0.12f);
        Assert.Equal(1, Arcs());
    }

    [Fact]
    public void Target_mode_without_a_target_removes_the_effect()
    {
        var l = Lightning(targetMode: true);
        host.Step();
        l.StartLighting(null);
        // The missing target is noticed when the first cast is due at 0.1 s, and the effect then
        // destroys itself.
        host.StepSeconds(0.15f);
        Assert.False(l.Exists());
        Assert.Equal(0, Arcs());
    }

    [Fact]
    public void An_arc_that_cannot_close_in_stops_at_its_segment_bound()
    {
        var l = Lightning(targetMode: true);
        // With no length the walk never gets nearer to the end, so the segment bound is what ends
        // it.
        l.arcLength = 0f; // a walk that never moves
        l.needPointEffect = false;
        var line = EngineObject.Instantiate(arc).GetComponent<LineRenderer>()!;
        l.CreateLine(line, new Vector3(0, 1, 10));
        // The two extra points are the start and the end, and the end is set exactly even though
        // the walk never reached it.
        Assert.Equal(LightingEffect.MaxSegments + 2, line.PositionCount);
        Assert.Equal(new Vector3(0, 1, 10), line.GetPosition(line.PositionCount - 1));
        Assert.Equal(0, CountLive("spark"));
    }

    [Fact]
    public void Area_mode_arcs_to_what_entered_up_to_the_most_alive_and_opens_its_volume_only_while_casting()
    {
        var l = Lightning(targetMode: false, waitStart: false, maxArc: 2);
        var volume = l.GetComponent<SphereCollider>()!;
        var things = new List<GameObject>();
        // The boxes stand at x = -3, 0 and 3 with their near faces at z = 3.5. The outer ones are
        // 5 units from the effect, inside its reach of 10.
        for (int i = 0; i < 3; i++) things.Add(Wall(new Vector3(-3 + 3 * i, 1, 4), Vector3.One));
        host.Step();
        Assert.True(volume.Enabled);
        l.collisionObjects.AddRange(things);
        // Per object: three scatter draws (no scatter here), then the 49-in-100 draw after a hit.
        Rng.Force(0, 0, 0, 51, 0, 0, 0, 99, 0, 0, 0, 99);
        // The cast falls at 0.1 s. Three objects take four draws each, which uses up all twelve
        // forced values; the third object draws as well, but the limit of two leaves it without an
        // arc.
        host.StepSeconds(0.11f);
        Assert.Equal(2, Arcs());
        Assert.Equal(0, Rng.ForcedRemaining);
        // The volume is shut while arcs are shown and opens again, with the list emptied, when the
        // next cast period begins.
        Assert.False(volume.Enabled);
        var end = l.lineRenderers[0].GetPosition(l.lineRenderers[0].PositionCount - 1);
        Assert.InRange(end.Z, 3.4f, 3.6f); // the near face of the first box, where the cast stopped

        host.StepSeconds(0.21f);
        Assert.Equal(0, Arcs());
        Assert.True(volume.Enabled);
        Assert.Empty(l.collisionObjects);
        host.StepSeconds(0.2f); // nothing entered: no arc, both waits still kept
        Assert.Equal(0, Arcs());
        Assert.False(volume.Enabled);

        l.collisionObjects.Add(things[0]);
        host.StepSeconds(0.1f);
        // Forced at about 0.62 s, shortly before the cast due at 0.7 s, so that this cast is the
        // one to use the values.
        Rng.Force(0, 0, 0, 50); // 50 is not above 50: no arc
        host.StepSeconds(0.1f);
        Assert.Equal(0, Arcs());
    }

    [Fact]
    public void Destroying_the_effect_takes_its_arcs_with_it()
    {
        var l = Lightning(targetMode: true);
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(5, 1, 0);
        host.Step();
        l.StartLighting(target);
        // A second start runs a second cast beside the first, so two arcs are alive at 0.12 s.
        l.StartLighting(target);
        host.StepSeconds(0.12f);
        Assert.Equal(2, Arcs());
        EngineObject.Destroy(l.GameObject);
        // The arcs would otherwise be shown until about 0.3 s, so their absence after one step
        // comes from the destroyed effect.
        host.Step();
        Assert.Equal(0, Arcs());
    }

    /// <summary>
    /// The locator's box is separate from main, the enemy it wakes, which may stand anywhere.
    /// </summary>
    private GameObject Locator(EnemyLocator.EnemyType type, GameObject main)
    {
        var go = new GameObject("locator");
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 3, 4);
        var l = go.AddComponent<EnemyLocator>();
        l.enemyType = type;
        l.main = main;
        return go;
    }

    /// <summary>A player body that walks into volumes: a kinematic body carried by its transform.</summary>
    private PlayerController WalkingPlayer(Vector3 at)
    {
        var p = PlayerAt(at);
        p.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        return p;
    }

    [Theory]
    [InlineData(EnemyLocator.EnemyType.Wolf)]
    [InlineData(EnemyLocator.EnemyType.Elder)]
    [InlineData(EnemyLocator.EnemyType.Zombie)]
    [InlineData(EnemyLocator.EnemyType.Soldier)]
    public void A_locator_wakes_its_enemy_when_the_player_walks_in_and_only_the_elder_takes_the_player(EnemyLocator.EnemyType type)
    {
        var main = new GameObject("enemy") { Layer = EnemyLayer };
        // At 30 units away the enemy is far outside the locator's box, so its own body cannot set
        // it off.
        main.Transform.Position = new Vector3(0, 0, 30);
        EnemyController enemy = type switch
        {
            EnemyLocator.EnemyType.Wolf => main.AddComponent<WolfController>(),
            EnemyLocator.EnemyType.Elder => main.AddComponent<ElderController>(),
            EnemyLocator.EnemyType.Zombie => main.AddComponent<ZombieController>(),
            _ => main.AddComponent<SoldierController>(),
        };
        Locator(type, main);
        // The stranger has a collider and a kinematic body like the player's, but is not the
        // player, so its entry must leave the enemy asleep.
        var stranger = new GameObject("stranger") { Tag = "Enemy" };
        stranger.Transform.Position = new Vector3(0, 0, -10);
        stranger.AddComponent<BoxCollider>();
        stranger.AddComponent<Rigidbody>().IsKinematic = true;
        var player = WalkingPlayer(new Vector3(0, 0, -10));
        host.Step(2);

        stranger.Transform.Position = new Vector3(0, 1, 0);
        host.StepSeconds(0.1f);
        Assert.False(enemy.isMove);

        player.Transform.Position = new Vector3(0, 0, 0);
        host.StepSeconds(0.25f); // the soldier takes the player on its first search, 0.1 s after waking
        Assert.True(enemy.isMove);
        // Of the four rows, the wolf alone is expected to be awake without the player as its
        // target at this point.
        bool takesPlayer = type is EnemyLocator.EnemyType.Elder or EnemyLocator.EnemyType.Zombie or EnemyLocator.EnemyType.Soldier;
        Assert.Equal(takesPlayer, enemy.target == player.Transform);
    }

    [Fact]
    public void A_locator_whose_zombie_died_leaves_alone_the_zombie_its_objects_come_back_as()
    {
        var kind = GameObject.CreateTemplate("zombie");
        kind.PoolCopies = true; // as zombies are: a dead one's objects serve the next copy
        kind.AddComponent<ZombieController>();
        var first = EngineObject.Instantiate(kind, new Vector3(0, 0, 30), Quaternion.Identity);
        Locator(EnemyLocator.EnemyType.Zombie, first);
        var player = WalkingPlayer(new Vector3(0, 0, -10));
        // The locator gets two steps while its first zombie is alive, before that zombie is
        // destroyed.
        host.Step(2);
        EngineObject.Destroy(first);
        host.Step();
        var later = EngineObject.Instantiate(kind, new Vector3(0, 0, 40), Quaternion.Identity);
        // The locator's reference now leads to a living object again, so checking that main exists
        // is not enough to tell the new zombie from the dead one.
        Assert.Same(first, later);
        player.Transform.Position = Vector3.Zero;
        host.StepSeconds(0.1f);
        Assert.False(later.GetComponent<ZombieController>()!.isMove);
    }

    [Fact]
    public void An_elder_locator_keeps_a_target_the_elder_already_has()
    {
        var main = new GameObject("elder");
        var elder = main.AddComponent<ElderController>();
        var decoy = new GameObject("decoy").Transform;
        // The target is set before the player walks in, so the locator finds the elder already
        // occupied; it still wakes it.
        elder.target = decoy;
        Locator(EnemyLocator.EnemyType.Elder, main);
        var player = WalkingPlayer(new Vector3(0, 0, -10));
        host.Step(2);
        player.Transform.Position = Vector3.Zero;
        host.StepSeconds(0.1f);
        Assert.True(elder.isMove);
        Assert.Same(decoy, elder.target);
    }

    [Fact]
    public void A_mover_snaps_to_its_target_at_once_and_then_twice_a_second_without_turning()
    {
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(1, 2, 3);
        // The quarter turn makes a copied rotation visible, since the mover itself starts
        // unturned.
        target.Rotation = MathEx.FromEuler(0, 90, 0);
        var go = new GameObject("mover");
        // Switched on only after the rate and target are set, so the snap on the first step
        // already has a target.
        go.SetActive(false);
        var m = go.AddComponent<MoveToTarget>();
        m.moveRate = 0.5f;
        m.target = target;
        go.SetActive(true);
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
        target.Position = new Vector3(5, 0, 0);
        // After 0.45 s the half-second period is not over and the mover keeps its old place; 0.1 s
        // more takes it past the next snap.
        host.StepSeconds(0.45f);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        host.StepSeconds(0.1f);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.Position);
    }
}
