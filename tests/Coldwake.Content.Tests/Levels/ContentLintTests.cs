using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>
/// The content lint: every registered scene is built headless and walked, object by object and
/// into every template its objects refer to. It checks that the scene builds (so every marker its
/// script asks of its plan exists), that every text ID the scene, its templates and the game's code
/// use is in both tables and not empty, that every scene a level exit or portal loads exists and
/// starts from the save the exit writes, that every template reference is set, and that the player
/// start and every marker the plan flags as reachable lie in one region of the navigation grid.
/// New scenes are found through the registry; nothing here lists them.
/// </summary>
public class ContentLintTests
{
    public static TheoryData<string> Scenes()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var data = new TheoryData<string>();
        foreach (var name in host.Runtime.Scenes.Names.Order(StringComparer.Ordinal)) data.Add(name);
        return data;
    }

    private static readonly Lazy<(Dictionary<string, string> ru, Dictionary<string, string> eng)> Tables = new(() =>
        (TextTableTests.Entries(TextModule.RussianPath).ToDictionary(e => e.Key, e => e.Value),
         TextTableTests.Entries(TextModule.EnglishPath).ToDictionary(e => e.Key, e => e.Value)));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_builds_and_its_texts_exits_templates_and_routes_hold(string scene)
    {
        var problems = Problems(scene);
        Assert.True(problems.Count == 0, $"{scene}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_lint_finds_a_missing_text_a_dead_exit_a_wrong_save_an_unset_template_and_a_shut_room()
    {
        const string pen = """
            plan cell=1
            legend
            .  ground gravel
            #  wall   brick
            P  mark   PlayerStart reachable
            K  mark   Kennel reachable
            end
            storey Yard level=0 height=3
            P........
            ...#####.
            ...#.K.#.
            ...#####.
            end
            """;
        var problems = Problems("Faulty", scenes => scenes.Register("Faulty", _ =>
        {
            PlanBuilder.Build(FloorPlan.Parse("Pen.plan", pen));
            new GameObject("Sign").AddComponent<LocalizedText>().textID = "noSuchText";
            new GameObject("Portal").AddComponent<EndPortal>().loadScene = "NoSuchScene";
            var exit = new GameObject("Exit").AddComponent<UsageObj>();
            exit.objType = UsageObj.ObjType.LevelLoad; exit.levelName = "MainMenu"; exit.saveName = "chapterTwo";
            new GameObject("Spawner").AddComponent<ActivateTrigger>().triggerType = ActivateTrigger.TriggerType.SingleSpawn;
        }));
        string all = string.Join("\n", problems);
        Assert.Contains("Sign (LocalizedText).textID: text 'noSuchText' is not in the Russian table", all);
        Assert.Contains("Sign (LocalizedText).textID: text 'noSuchText' is not in the English table", all);
        Assert.Contains("Portal (EndPortal): loads 'NoSuchScene', which is no scene", all);
        Assert.Contains("Exit (UsageObj): saves 'chapterTwo', but 'MainMenu' starts from ''", all);
        Assert.Contains("Spawner (ActivateTrigger).spawnPrefab: the template is not set", all);
        Assert.Contains("Pen.plan, row 11, column 6: marker 'Kennel' cannot be walked to from the player's start", all);
        Assert.Equal(6, problems.Count);
    }

    /// <summary>Everything the lint finds wrong with a scene, built in a fresh runtime (with extra scenes registered when given).</summary>
    private static List<string> Problems(string scene, Action<SceneRegistry>? extra = null)
    {
        var problems = new List<string>();
        var walk = new SceneWalk();
        using (var host = new HeadlessHost())
        {
            GameContent.Register(host.Runtime);
            extra?.Invoke(host.Runtime.Scenes);
            void OnException(Exception e, string where) => problems.Add($"{where}: {e.GetType().Name}: {e.Message}");
            Log.ExceptionRaised += OnException;
            try
            {
                host.Runtime.Scenes.LoadNow(scene);
                host.Step(3);
                foreach (var root in host.Runtime.ActiveScene.Roots) walk.Visit(root, root.Name);
                Reachable(host, problems);
            }
            finally { Log.ExceptionRaised -= OnException; Log.Enabled = true; }
        }

        var (ru, eng) = Tables.Value;
        foreach (var (id, where) in walk.TextIds)
        {
            if (!ru.TryGetValue(id, out var r) || string.IsNullOrWhiteSpace(r)) problems.Add($"{where}: text '{id}' is not in the Russian table");
            if (!eng.TryGetValue(id, out var e) || string.IsNullOrWhiteSpace(e)) problems.Add($"{where}: text '{id}' is not in the English table");
        }
        foreach (var (target, save, where) in walk.Exits)
        {
            var started = StartSaveOf(target);
            if (started == null)
            {
                // A story level may lead on to the next one before that is built; any other name is a dead exit.
                if (Array.IndexOf(StoryScenes, target) < 0) problems.Add($"{where}: loads '{target}', which is no scene");
                continue;
            }
            if (save.Length > 0 && started != save) problems.Add($"{where}: saves '{save}', but '{target}' starts from '{started}'");
        }
        problems.AddRange(walk.Unset);
        return problems.Distinct().ToList();
    }

    /// <summary>The player start and every reachable marker of the scene's plan, in one region of the walkable grid.</summary>
    private static void Reachable(HeadlessHost host, List<string> problems)
    {
        var plans = EngineObject.FindObjectsOfType<LevelPlan>();
        var player = PlayerController.instance;
        Vector3 start;
        if (player.Exists()) start = player.Transform.Position;
        else if (plans.Count > 0 && plans[0].plan!.HasMarker("PlayerStart")) start = plans[0].plan!.Marker("PlayerStart");
        else return;
        var mesh = host.Runtime.GetSystem<NavigationSystem>().Mesh;
        if (!mesh.SamplePosition(start, 2f, out _)) { problems.Add($"the player starts off the walkable grid at {start}"); return; }
        foreach (var p in plans)
            foreach (var m in p.plan!.Markers)
                if (m.Reachable && !mesh.Connected(start, m.Position, 1.5f))
                    problems.Add($"{p.plan.File}, row {m.Line}, column {m.Column}: marker '{m.Name}' cannot be walked to from the player's start");
    }

    /// <summary>The game's scenes, built or still to come.</summary>
    private static readonly string[] StoryScenes = { "MainMenu", "LevelOne", "LevelTwo", "LevelThree", "LevelFour", "SurvivalMapOne" };

    private static readonly Dictionary<string, string?> startSaves = new();

    /// <summary>The save a scene starts from ("" for a new game), or null when there is no such scene.</summary>
    private static string? StartSaveOf(string scene)
    {
        if (startSaves.TryGetValue(scene, out var known)) return known;
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        string? save = null;
        if (host.Runtime.Scenes.Contains(scene))
        {
            host.Runtime.Scenes.LoadNow(scene);
            save = SaveManager.instance.Exists() ? SaveManager.instance.locationStartLoadID : "";
        }
        Log.Enabled = true;
        return startSaves[scene] = save;
    }

    [Fact]
    public void Every_text_the_game_asks_for_by_name_in_its_code_is_in_both_tables()
    {
        var (ru, eng) = Tables.Value;
        var asked = CodeTextIds(typeof(LangController).Assembly).Concat(CodeTextIds(typeof(GameContent).Assembly)).ToList();
        Assert.Contains("task", asked.Select(a => a.id));   // the scan finds what it should
        var missing = asked.Where(a => !ru.ContainsKey(a.id) || !eng.ContainsKey(a.id)).Select(a => $"{a.where}: '{a.id}'").Distinct().ToList();
        Assert.True(missing.Count == 0, "texts asked for in code but not in both tables:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// String constants handed straight to <see cref="LangController.GetText"/> (also either arm of
    /// a conditional), found in the compiled code: a load of a constant string followed, past at
    /// most a branch and the other arm, by the call.
    /// </summary>
    private static IEnumerable<(string id, string where)> CodeTextIds(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                byte[]? il;
                try { il = method.GetMethodBody()?.GetILAsByteArray(); } catch (Exception) { continue; }
                if (il == null) continue;
                var pending = new List<string>();
                for (int i = 0; i < il.Length; i++)
                {
                    byte op = il[i];
                    if (op == OpCodes.Ldstr.Value && i + 4 < il.Length)
                    {
                        string? s = null;
                        try { s = method.Module.ResolveString(BitConverter.ToInt32(il, i + 1)); } catch (Exception) { }
                        if (s == null) { pending.Clear(); continue; }
                        pending.Add(s);
                        i += 4;
                        continue;
                    }
                    if (pending.Count == 0) continue;
                    if (op == OpCodes.Br_S.Value) { i += 1; continue; }
                    if ((op == OpCodes.Call.Value || op == OpCodes.Callvirt.Value) && i + 4 < il.Length)
                    {
                        MethodBase? callee = null;
                        try { callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, i + 1)); } catch (Exception) { }
                        if (callee?.Name == nameof(LangController.GetText) && callee.DeclaringType == typeof(LangController))
                            foreach (var s in pending) yield return (s, $"{type.Name}.{method.Name}");
                    }
                    pending.Clear();
                }
            }
    }

    /// <summary>Walks a scene's objects and the templates they name, collecting text IDs, exits and unset templates.</summary>
    private sealed class SceneWalk
    {
        public readonly List<(string id, string where)> TextIds = new();
        public readonly List<(string scene, string save, string where)> Exits = new();
        public readonly List<string> Unset = new();
        private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);

        public void Visit(GameObject go, string path)
        {
            if (!seen.Add(go)) return;
            foreach (var c in go.Components) Fields(c, $"{path} ({c.GetType().Name})", 0);
            for (int i = 0; i < go.Transform.ChildCount; i++)
            {
                var child = go.Transform.GetChild(i).GameObject;
                Visit(child, path + "/" + child.Name);
            }
        }

        private static bool IsTextId(string field) =>
            field == "textID" || field.EndsWith("TextID", StringComparison.Ordinal) || field.EndsWith("TaskID", StringComparison.Ordinal)
            || field.EndsWith("TextAuthor", StringComparison.Ordinal) || field == "newPlayerTask";

        private static bool IsTemplate(string field) => field.EndsWith("Prefab", StringComparison.Ordinal) || field.EndsWith("Prefabs", StringComparison.Ordinal);

        /// <summary>Only the spawning kinds of trigger copy their template; the others may leave it empty.</summary>
        private static bool UsesTemplate(object owner, string field) =>
            owner is not ActivateTrigger trigger || field != nameof(ActivateTrigger.spawnPrefab)
            || trigger.triggerType is ActivateTrigger.TriggerType.SingleSpawn or ActivateTrigger.TriggerType.WolfSpawn or ActivateTrigger.TriggerType.SolderSpawn;

        private void Fields(object owner, string where, int depth)
        {
            if (depth > 6 || (depth > 0 && !seen.Add(owner))) return;
            for (var t = owner.GetType(); t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    var value = f.GetValue(owner);
                    string at = $"{where}.{f.Name}";
                    if (f.FieldType == typeof(string))
                    {
                        var s = (string?)value ?? "";
                        if (s.Length > 0 && IsTextId(f.Name)) TextIds.Add((s, at));
                        if (s.Length > 0 && owner is Item && f.Name == nameof(Item.itemID)) { TextIds.Add((s, at)); TextIds.Add((s + InventoryUI.InfoSuffix, at)); }
                        continue;
                    }
                    if (IsTemplate(f.Name) && UsesTemplate(owner, f.Name) && (typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(IEnumerable).IsAssignableFrom(f.FieldType)))
                    {
                        if (value is GameObject tg) { if (!tg.Exists()) Unset.Add($"{at}: the template is not set"); }
                        else if (value == null) Unset.Add($"{at}: the template is not set");
                        else if (value is IEnumerable list) foreach (var item in list) if (item is not GameObject g || !g.Exists()) Unset.Add($"{at}: a template in the list is not set");
                    }
                    Value(value, at, depth);
                }
            if (owner is UsageObj u && u.objType == UsageObj.ObjType.LevelLoad && u.levelName.Length > 0) Exits.Add((u.levelName, u.saveName, where));
            if (owner is EndPortal p && p.loadScene.Length > 0) Exits.Add((p.loadScene, "", where));
        }

        private void Value(object? value, string at, int depth)
        {
            switch (value)
            {
                case null: return;
                case GameObject g when g.Exists(): Visit(g, g.IsTemplate ? $"template {g.Name}" : at); return;
                case Component c when c.Exists(): Visit(c.GameObject, c.GameObject.IsTemplate ? $"template {c.GameObject.Name}" : at); return;
                case EngineObject: return;
                case string: return;
                case IEnumerable list:
                    int k = 0;
                    foreach (var item in list) Value(item, $"{at}[{k++}]", depth + 1);
                    return;
            }
            var type = value.GetType();
            if (type.IsClass && type.Assembly == typeof(Item).Assembly && !typeof(Delegate).IsAssignableFrom(type)) Fields(value, at, depth + 1);
        }
    }
}
