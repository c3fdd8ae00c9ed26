using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The sphere: a small dark metal ball hovering at head height, ringed by a band of glowing red
/// and a single red eye, humming. It turns to the player and fires quick bursts. It has no health
/// of its own: its shell is a breakable object, so bullets crack it open.
/// </summary>
public static class SphereTemplate
{
    private static GameObject? template;
    private static AnimatorController? controller;

    public static GameObject Get() => template.Exists() ? template : template = Kit.Template(Create);

    public static AnimatorController Controller => controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Sphere");
        var hover = new AnimationClipBuilder("Hover", 2.4f)
            .AddBob("Shell", new Vector3(0, 0.12f, 0))
            .AddSwing("Shell/Ring", Vector3.UnitZ, 12f)
            .Build();
        c.BaseLayer.AddState("Hover", hover, loop: true);
        return c;
    }

    public static GameObject Create()
    {
        var root = GameObject.CreateTemplate("Sphere");
        Build(root);
        return root;
    }

    /// <summary>Makes <paramref name="go"/> a sphere; the paladin's guards are built on its own children this way.</summary>
    public static SphereEnemy Build(GameObject go)
    {
        go.Tag = "Damaged";
        go.Layer = Kit.EnemyLayer;
        go.AddComponent<SphereCollider>().Radius = 0.38f;
        var shellHp = go.AddComponent<DestroyedObject>();
        shellHp.hp = 40f;
        shellHp.destroyEffect = EnemyParts.SphereDeath;
        go.AddComponent<Animator>().Controller = Controller;
        EnemyParts.Voice(go, EnemyParts.SphereHum, 0.3f, 18f);

        var shell = Kit.Joint(go, "Shell", Vector3.Zero);
        var red = Kit.Glow("sphereRed", new Color(1f, 0.1f, 0.08f));
        Kit.Part(shell, "Ball", Primitives.Sphere, EnemyParts.DarkMetal, Vector3.Zero, new Vector3(0.7f));
        var ring = Kit.Joint(shell, "Ring", Vector3.Zero);
        Kit.Part(ring, "Band", Primitives.Cylinder, red, Vector3.Zero, new Vector3(0.78f, 0.03f, 0.78f), shadows: false);
        Kit.Part(shell, "Eye", Primitives.Sphere, red, new Vector3(0, 0.02f, 0.33f), new Vector3(0.2f, 0.2f, 0.1f), shadows: false);
        EnemyParts.Glow(shell, new Vector3(0, 0, 0.5f), new Color(1f, 0.15f, 0.1f), 0.9f, 3.5f);
        var muzzle = Kit.Joint(shell, "Muzzle", new Vector3(0, 0, 0.45f));

        var s = go.AddComponent<SphereEnemy>();
        s.bulletSpawnPoint = muzzle.Transform;
        s.bulletPrefab = Weapons.EnemyBullet;
        s.bulletForce = 90f;
        s.fireError = 3f;
        s.fireRate = 1.4f;
        s.caseAmmo = s.caseMax = 5;
        s.dubBullet = 3;
        s.reloadPause = 0.12f;
        s.shotSound = EnemyParts.ShotSource(muzzle, EnemyParts.SphereShot, 0.6f);
        return s;
    }
}
