using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The arena fight against the elder: a build-up, the boss, and once its health falls below a
/// mark a dark phase (the boss hides and reappears elsewhere, the dark zone swells, more enemies
/// come); the boss's death shrinks the dark zone and opens the way on. A respawn at the fight's
/// checkpoint clears the arena for another try.
/// </summary>
public class FightScenario : Behaviour
{
    public enum BossType { Elder = 0 }

    public BossType bossType;
    public Transform? currBoss;
    public Transform? darkZone;
    public Transform? afterBattlePortal;
    public Transform? prepareDarkPos;
    public float darkZoneHp;
    public GameObject? hideEffect;
    public GameObject? spawnEffect;
    public GameObject? bossSpawnEffect;
    public GameObject? prepareBattleSound;
    public List<GameObject> addedEnemy = new();
    public List<GameObject> spawnedEnemy = new();
    public Transform? spawnedBoss;
    public UsageObj? targetObj;
    public GameObject? restartObj;
    public bool isRestart;

    private const float BuildUp = 30f;
    private const float DarkZoneFull = 80f;
    private const float DarkZoneGone = 0.1f;

    protected override void OnEnable() => StartFight();

    public void StartFight() => StartRoutine(FigthCor());

    /// <summary>Clears the arena for another attempt; the checkpoint's respawn does the same.</summary>
    public void Restart()
    {
        isRestart = true;
        StartRoutine(RestartCor());
    }

    public IEnumerator FigthCor()
    {
        isRestart = false;
        Spawn(prepareBattleSound, currBoss);
        yield return Wait.Seconds(BuildUp);

        if (currBoss.Exists())
        {
            spawnedBoss = Instantiate(currBoss!.GameObject, currBoss.Position, currBoss.Rotation).Transform;
            spawnedBoss.GameObject.SetActive(true);
        }
        Spawn(bossSpawnEffect, currBoss);

        // The watch, once a frame, until the boss is gone or the fight is reset.
        while (spawnedBoss.Exists())
        {
            if (bossType == BossType.Elder && BossHp() < darkZoneHp && darkZone.Exists() && !darkZone.GameObject.ActiveSelf)
            {
                yield return DarkPhase();
                if (isRestart) break;
                continue;
            }
            if (isRestart) break;
            yield return null;
        }

        // A fight that ended in a reset opens nothing, even though the reset has finished by the
        // time the shrinking is over: the way on is for a boss that died.
        bool wasReset = isRestart;
        if (darkZone.Exists()) Tween.Scale(darkZone, DarkZoneGone, 3f);
        yield return Wait.Seconds(3f);
        if (!isRestart && !wasReset)
        {
            if (darkZone.Exists()) darkZone.GameObject.SetActive(false);
            if (afterBattlePortal.Exists()) afterBattlePortal.GameObject.SetActive(true);
        }
    }

    private IEnumerator DarkPhase()
    {
        var boss = spawnedBoss!;
        Spawn(hideEffect, boss);
        SetAgent(false);
        yield return Wait.Seconds(0.25f);

        SetAgent(true);
        if (boss.Exists() && prepareDarkPos.Exists())
        {
            var agent = Boss()?.navMeshAgent;
            if (!agent.Exists() || !agent!.Warp(prepareDarkPos!.Position)) boss.Position = prepareDarkPos!.Position;
        }
        Spawn(bossSpawnEffect, currBoss);
        darkZone!.GameObject.SetActive(true);
        Tween.Scale(darkZone, DarkZoneFull, 6f);
        yield return Wait.Seconds(1f);

        foreach (var source in addedEnemy)
        {
            if (!source.Exists()) continue;
            var copy = Instantiate(source, source.Transform.Position, source.Transform.Rotation);
            copy.SetActive(true);
            spawnedEnemy.Add(copy);
            Spawn(spawnEffect, source.Transform);
            yield return Wait.Seconds(0.1f);
        }
    }

    public IEnumerator RestartCor()
    {
        foreach (var e in spawnedEnemy) if (e.Exists()) Destroy(e);
        spawnedEnemy.Clear();
        if (spawnedBoss.Exists()) Destroy(spawnedBoss.GameObject);
        if (darkZone.Exists()) Tween.Scale(darkZone, DarkZoneGone, 0.5f);
        yield return Wait.Seconds(1f);

        if (afterBattlePortal.Exists()) afterBattlePortal.GameObject.SetActive(false);
        if (darkZone.Exists()) darkZone.GameObject.SetActive(false);
        yield return Wait.Seconds(1f);

        isRestart = false;
        // The player may have died inside the dark zone and never left its volume.
        var player = PlayerController.instance;
        if (player.Exists() && player.fpsController.Exists() && player.fpsController!.IsDarkZone)
            DarkZoneTrigger.SetDarkZone(player, false);
        yield return null;

        if (targetObj.Exists()) targetObj.UseMultiSwitch();
        yield return null;

        if (restartObj.Exists()) restartObj.SetActive(true);
    }

    private ElderController? Boss() => spawnedBoss.Exists() ? spawnedBoss.GameObject.GetComponent<ElderController>() : null;

    private float BossHp() => Boss()?.hp ?? float.PositiveInfinity;

    private void SetAgent(bool on)
    {
        var agent = Boss()?.navMeshAgent;
        if (agent.Exists()) agent.Enabled = on;
    }

    private static void Spawn(GameObject? template, Transform? at)
    {
        if (template.Exists() && at.Exists()) Instantiate(template, at.Position, Quaternion.Identity);
    }
}
