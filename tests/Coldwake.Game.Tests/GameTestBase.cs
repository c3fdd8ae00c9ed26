using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

/// <summary>
/// A fresh headless runtime per test. The managers' <c>instance</c> fields may still name objects of
/// the last test's runtime; those were destroyed with it and read as none, as after a scene load.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly HeadlessHost host = new();

    public virtual void Dispose()
    {
        host.Dispose();
    }

    /// <summary>A player with the vitals set and nothing else wired.</summary>
    protected PlayerController MakePlayer(float hp = 100, float maxHp = 100, float food = 50, float water = 50, float radiation = 0, bool hard = false)
    {
        var go = new GameObject("Player") { Tag = "Player" };
        go.SetActive(false);
        var p = go.AddComponent<PlayerController>();
        p.hp = hp; p.maxHp = maxHp; p.food = food; p.water = water; p.radiation = radiation; p.isHardMode = hard;
        go.SetActive(true);
        return p;
    }
}
