using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Enemies;

/// <summary>
/// A small world for the enemy tests: a player with a solid body and a head, walls, a bullet
/// template that only marks where shots went, and animator controllers with the parameters and
/// states each kind drives.
/// </summary>
public abstract class EnemyTestBase : GameTestBase
{
    public const int EnemyLayer = 8;
    protected readonly GameObject bullet = GameObject.CreateTemplate("bullet");
    protected readonly GameObject death = GameObject.CreateTemplate("death");

    protected EnemyTestBase()
    {
        host.FrameStep = 0.01f;
        Layers.Define(EnemyLayer, "Enemy");
        Layers.Define(EnemyKit.BulletLayer, "Bullet");
    }

    /// <summary>A player standing at <paramref name="at"/> with a solid body tagged "Player" and a head as first child.</summary>
    protected PlayerController PlayerAt(Vector3 at)
    {
        var p = MakePlayer();
        p.Transform.Position = at;
        new GameObject("Head", p.GameObject).Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var body = p.GameObject.AddComponent<BoxCollider>();
        body.Center = new Vector3(0, 0.9f, 0);
        body.Size = new Vector3(0.6f, 1.8f, 0.6f);
        return p;
    }

    /// <summary>A static solid box.</summary>
    protected static GameObject Wall(Vector3 at, Vector3 size, int layer = 0)
    {
        var go = new GameObject("wall") { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    protected static Animator AnimatorOn(GameObject go, Action<AnimatorController> build)
    {
        var c = new AnimatorController(go.Name);
        build(c);
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    /// <summary>An enemy's root on the "Enemy" layer with an eye and a muzzle child at head height.</summary>
    protected static GameObject EnemyRoot(string name, Vector3 at, out Transform eye, out Transform muzzle)
    {
        var go = new GameObject(name) { Tag = "Enemy", Layer = EnemyLayer };
        go.Transform.Position = at;
        eye = new GameObject("eye", go).Transform;
        eye.LocalPosition = new Vector3(0, 1.6f, 0);
        muzzle = new GameObject("muzzle", go).Transform;
        muzzle.LocalPosition = new Vector3(0.3f, 1.4f, 0.5f);
        return go;
    }

    /// <summary>Live copies of the bullet template.</summary>
    protected static int Shots() => CombatKit.CountLive("bullet");

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed and returns the game times at which shots were fired.</summary>
    protected List<float> ShotTimes(float seconds)
    {
        var times = new List<float>();
        int seen = Shots();
        double start = host.Runtime.Time.GameTime;
        while (host.Runtime.Time.GameTime - start < seconds)
        {
            host.Step();
            int now = Shots();
            for (; seen < now; seen++) times.Add((float)(host.Runtime.Time.GameTime - start));
        }
        return times;
    }
}
