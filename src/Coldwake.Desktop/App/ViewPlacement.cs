using System.Globalization;
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Desktop;

/// <summary>
/// Where to put the player (or, in a scene without one, the main camera) once the scene has loaded:
/// a point or a plan marker, a compass heading (0 north, 90 east) and a pitch (degrees up). It lets
/// a screenshot or a frame-rate run start from the same view every time.
/// </summary>
internal sealed record ViewPlacement(string? Marker, Vector3 Position, float Yaw, float Pitch)
{
    public const string Usage = "--view needs X,Y,Z,HEADING[,PITCH] or MARKER[,HEADING[,PITCH]] (heading 0 north, 90 east; pitch -89 to 89, up positive)";

    /// <summary>Reads "x,y,z,heading[,pitch]" or "marker[,heading[,pitch]]"; null when it is neither.</summary>
    public static ViewPlacement? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        var numbers = new float[parts.Length];
        int first = IsNumber(parts[0], out numbers[0]) ? 0 : 1;
        for (int i = 1; i < parts.Length; i++)
            if (!IsNumber(parts[i], out numbers[i])) return null;
        if (first == 0)
        {
            if (parts.Length is < 4 or > 5) return null;
            float pitch = parts.Length == 5 ? numbers[4] : 0f;
            if (pitch is < -89f or > 89f) return null;
            return new ViewPlacement(null, new Vector3(numbers[0], numbers[1], numbers[2]), numbers[3], pitch);
        }
        string marker = parts[0].Trim();
        if (marker.Length == 0 || parts.Length > 3) return null;
        float p = parts.Length == 3 ? numbers[2] : 0f;
        if (p is < -89f or > 89f) return null;
        return new ViewPlacement(marker, Vector3.Zero, parts.Length >= 2 ? numbers[1] : 0f, p);
    }

    private static bool IsNumber(string s, out float value)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>The point this placement names in the loaded scene, or null when its marker is not there.</summary>
    public Vector3? Resolve()
    {
        if (Marker == null) return Position;
        foreach (var p in EngineObject.FindObjectsOfType<LevelPlan>())
            if (p.plan != null && p.plan.HasMarker(Marker)) return p.plan.Marker(Marker);
        return null;
    }

    /// <summary>Moves the player or the main camera there; false (and nothing moved) when the marker is missing.</summary>
    public bool Apply()
    {
        var at = Resolve();
        if (at == null) return false;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathEx.Deg2Rad);
        var player = PlayerController.instance;
        if (player.Exists())
        {
            player.Transform.Rotation = heading;
            var body = player.GetComponent<CharacterController>();
            if (body != null) body.Warp(at.Value); else player.Transform.Position = at.Value;
            var fps = player.GetComponent<FirstPersonController>();
            // The controller keeps its own pitch (down positive): turn by the difference.
            if (fps != null) fps.Turn(0f, fps.Pitch + Pitch);
            return true;
        }
        var camera = Camera.Main;
        if (camera == null) return false;
        camera.Transform.Position = at.Value;
        camera.Transform.Rotation = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Pitch * MathEx.Deg2Rad);
        return true;
    }

    /// <summary>
    /// Uses the named objects of the level through the use controller, as the use button would (a
    /// switch, a barred door), so a view behind them can be reached; a missing one is reported.
    /// </summary>
    public static void UseObjects(IEnumerable<string> names, string scene)
    {
        foreach (var name in names)
        {
            var target = GameObject.Find(name);
            var use = UseController.instance;
            if (!target.Exists() || target.GetComponent<UsageObj>() is not { } item || !use.Exists())
            {
                Console.Error.WriteLine($"--use: the scene '{scene}' has no usable object '{name}'");
                continue;
            }
            use.targetItem = item;
            use.UseItem();
        }
    }
}

/// <summary>The marker a --view names is not in the scene that loaded.</summary>
internal sealed class ViewMissingException(string marker, string scene) : Exception($"--view: there is no marker '{marker}' in the scene '{scene}'");
