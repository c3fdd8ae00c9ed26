using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

/// <summary>A fresh headless runtime per test, with the player-side managers cleared.</summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly HeadlessHost host = new();

    protected GameTestBase()
    {
        PlayerController.instance = null;
        GraphicSettingsUI.instance = null;
        WeaponController.instance = null;
        InventoryController.instance = null;
        CameraReturn.instance = null;
        GameController.instance = null;
        LangController.instance = null;
    }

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
