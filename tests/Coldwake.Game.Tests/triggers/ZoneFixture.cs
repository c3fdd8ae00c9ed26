using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Triggers;

/// <summary>A floor, trigger volumes and a walker (the player or an enemy) moved between them by warping.</summary>
public abstract class ZoneFixture : GameTestBase
{
    protected ZoneFixture()
    {
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    /// <summary>A trigger box of <paramref name="size"/> centred at <paramref name="at"/> carrying <typeparamref name="T"/>.</summary>
    protected T Zone<T>(Vector3 at, Vector3 size) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name) { Layer = Layers.IgnoreRaycast };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return go.AddComponent<T>();
    }

    /// <summary>The player standing at <paramref name="at"/>: a capsule with the first-person controller and a weapon sound source.</summary>
    protected PlayerController Player(Vector3 at)
    {
        var p = MakePlayer();
        var cc = p.GameObject.AddComponent<CharacterController>();
        cc.Height = 1.8f; cc.Radius = 0.35f; cc.Center = new Vector3(0, 0.9f, 0);
        cc.Warp(at);
        p.fpsController = p.GameObject.AddComponent<FirstPersonController>();
        var wc = new GameObject("weapons").AddComponent<WeaponController>();
        wc.weaponSource = wc.GameObject.AddComponent<AudioSource>();
        return p;
    }

    /// <summary>An enemy-tagged body at <paramref name="at"/>.</summary>
    protected CharacterController Enemy(Vector3 at)
    {
        var go = new GameObject("enemy") { Tag = "Enemy" };
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 1.8f; cc.Radius = 0.35f; cc.Center = new Vector3(0, 0.9f, 0);
        cc.Warp(at);
        return cc;
    }

    /// <summary>Live objects whose name starts with <paramref name="prefix"/> (copies of a template keep its name).</summary>
    protected int Live(string prefix)
    {
        int n = 0;
        host.Scene.Walk(o => { if (!o.IsDestroyed && o.Name.StartsWith(prefix, StringComparison.Ordinal)) n++; });
        return n;
    }

    /// <summary>Moves a body and lets the physics report what it entered and left.</summary>
    protected void MoveTo(Component walker, Vector3 at)
    {
        walker.GetComponent<CharacterController>()!.Warp(at);
        host.Step(3);
    }
}
