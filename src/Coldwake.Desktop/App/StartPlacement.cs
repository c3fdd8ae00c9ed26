using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Desktop;

/// <summary>
/// Puts the player on a named marker of the level's plan, facing a compass heading, on the first
/// frame after every load of a plan-built scene (the benchmark loads its scene again, so the view
/// it measures is the one asked for). A scene without that marker is left as it is.
/// </summary>
internal sealed class StartPlacement : RuntimeSystem
{
    public string Marker = "";
    /// <summary>Degrees clockwise from north (the top of the plan): 0 north, 90 east, 180 south.</summary>
    public float Heading;
    /// <summary>Degrees above the horizon (negative looks down).</summary>
    public float Pitch;

    /// <summary>Objects used once the player stands there, through the use controller as the use button would.</summary>
    public readonly List<string> Use = new();

    private bool pending;

    /// <summary>Whether the last placement found its marker and a player.</summary>
    public bool Placed { get; private set; }

    protected override void SceneLoaded(Scene scene) { pending = true; Placed = false; }

    // After the first frame's starts (the save manager may have placed the player), before physics.
    protected override void FrameStart()
    {
        if (!pending) return;
        pending = false;
        var player = PlayerController.instance;
        if (!player.Exists()) return;
        foreach (var level in EngineObject.FindObjectsOfType<LevelPlan>())
        {
            if (level.plan == null || !level.plan.HasMarker(Marker)) continue;
            var at = level.plan.Marker(Marker) + new Vector3(0, 0.05f, 0);
            var body = player.GetComponent<CharacterController>();
            if (body.Exists()) body.Warp(at); else player.Transform.Position = at;
            // The plan's north is +Z; a heading turns the body clockwise seen from above.
            player.Transform.Rotation = MathEx.FromEuler(0, Heading, 0);
            var look = player.GetComponent<FirstPersonController>();
            if (look.Exists()) look.Turn(0, Pitch + look.Pitch); // its pitch counts downwards
            Placed = true;
            foreach (var name in Use) UseNamed(name);
            return;
        }
        Console.Error.WriteLine($"--at: the scene '{Runtime.ActiveScene.Name}' has no marker '{Marker}'; the player stays where the level puts him");
    }

    private void UseNamed(string name)
    {
        var target = GameObject.Find(name);
        var use = UseController.instance;
        if (!target.Exists() || target.GetComponent<UsageObj>() is not { } item || !use.Exists())
        {
            Console.Error.WriteLine($"--use: the scene '{Runtime.ActiveScene.Name}' has no usable object '{name}'");
            return;
        }
        use.targetItem = item;
        use.UseItem();
    }
}
