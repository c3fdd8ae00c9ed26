using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// An enemy that neither moves nor strikes: started, it fires its triggers at once, ties each
/// servant they produce to itself with a lightning arc and raises its reflecting shield. When
/// every servant is gone the shield drops and its body can be shot down.
/// </summary>
public class OracleEnemy : Behaviour
{
    public List<GameObject?> controlledObjects = new();
    public List<ActivateTrigger> spawnedObjects = new();
    public List<LightingEffect> lightings = new();
    public GameObject? reflectShield;
    public DestroyedObject? hp;

    // Each servant's life as it came: spawned zombies are pooled copies, and a servant's objects
    // may come back as a later, unrelated zombie, which must not keep the shield up.
    [NotCopied] private readonly List<int> controlledLives = new();

    private static readonly WaitSeconds checkPeriod = new(0.2f);

    public void StartWork()
    {
        controlledObjects.Clear();
        controlledLives.Clear();
        foreach (var trigger in spawnedObjects)
        {
            var servant = trigger.Exists() ? trigger.Activate() : null;
            controlledObjects.Add(servant);
            controlledLives.Add(servant?.InstanceId ?? 0);
        }
        for (int i = 0; i < lightings.Count && i < controlledObjects.Count; i++)
        {
            var servant = controlledObjects[i];
            if (!servant.Exists() || !lightings[i].Exists()) continue;
            // Arcs end on the servant's "Locator" (its chest); one without falls back to its own origin.
            lightings[i].StartLighting(servant!.Transform.Find("Locator") ?? servant.Transform);
        }
        if (reflectShield.Exists()) reflectShield.SetActive(true);
        StartRoutine(CheckWork());
    }

    public IEnumerator CheckWork()
    {
        while (true)
        {
            yield return checkPeriod;
            CheckControlled();
        }
    }

    /// <summary>With no servant left, the shield drops and the body loses its immunity.</summary>
    public void CheckControlled()
    {
        for (int i = 0; i < controlledObjects.Count; i++)
        {
            var servant = controlledObjects[i];
            if (servant.Exists(i < controlledLives.Count ? controlledLives[i] : 0)) return;
        }
        if (reflectShield.Exists()) reflectShield.SetActive(false);
        if (hp.Exists()) hp.isImmune = false;
    }
}
