using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The bestiary standing still for a look, in the Bestiary's darkness: every kind dormant on a
/// ring around the player, 4 m away ("BestiaryLineup") or 20 m away ("BestiaryLineup20"). The
/// player turns to the next one every <see cref="LineupTurntable.period"/> seconds, in the order
/// of <see cref="Kinds"/>, so a screenshot after a chosen number of frames shows one kind.
/// </summary>
public sealed class BestiaryLineup : IContentModule
{
    public const string NearScene = "BestiaryLineup", FarScene = "BestiaryLineup20";
    public static readonly string[] Kinds = { "Zombie", "Wolf", "Soldier", "Elder", "Paladin", "Sphere", "Oracle" };

    public void Register(SceneRegistry scenes)
    {
        scenes.Register(NearScene, _ => Build(NearScene, 4f));
        scenes.Register(FarScene, _ => Build(FarScene, 20f));
    }

    private static void Build(string name, float radius)
    {
        Bestiary.Darkness();
        Arena.Build(Vector3.Zero, 2f * radius + 16f, 3.6f);

        var rig = PlayerRig.Spawn(name, new Vector3(0, 0.02f, 0), 0f, "taskBestiary");
        var table = new GameObject("Turntable").AddComponent<LineupTurntable>();
        table.player = rig.Player;
        for (int i = 0; i < Kinds.Length; i++)
        {
            float yaw = i * 360f / Kinds.Length;
            var at = Vector3.Transform(new Vector3(0, 0, radius), MathEx.FromEuler(0, yaw, 0));
            var facing = MathEx.FromEuler(0, yaw + 180f + 40f, 0); // three quarters on, to show the silhouette
            table.yaws.Add(yaw);
            var go = Kinds[i] switch
            {
                "Zombie" => EngineObject.Instantiate(ZombieTemplate.Get(), at, facing),
                "Wolf" => EngineObject.Instantiate(WolfTemplate.Get(), at, facing),
                "Soldier" => EngineObject.Instantiate(SoldierTemplate.Get(), at, facing),
                "Elder" => EngineObject.Instantiate(ElderTemplate.Get(), at, facing),
                "Paladin" => EngineObject.Instantiate(PaladinTemplate.Get(), at, facing),
                "Oracle" => EngineObject.Instantiate(OracleTemplate.Get(), at, facing),
                _ => EngineObject.Instantiate(SphereTemplate.Get(), at + new Vector3(0, 1.4f, 0), facing),
            };
            // Standing for the picture: the sphere does not look for anyone.
            var sphere = go.GetComponent<SphereEnemy>();
            if (sphere != null) sphere.Enabled = false;
        }
    }
}

/// <summary>Holds the player still and turns it to face the next entry of <see cref="yaws"/> every <see cref="period"/> seconds.</summary>
public sealed class LineupTurntable : Behaviour
{
    public PlayerController? player;
    public List<float> yaws = new();
    public float period = 1.5f;

    protected override void LateUpdate()
    {
        if (!player.Exists() || yaws.Count == 0) return;
        if (player!.fpsController.Exists()) player.fpsController!.Enabled = false;
        player.hp = player.maxHp;
        int i = Math.Min(yaws.Count - 1, (int)(Time.GameTime / period));
        player.Transform.Rotation = MathEx.FromEuler(0, yaws[i], 0);
    }
}
