/*
 * Makes a screens object and a player from their templates and joins the two, as neither template
 * sets up links to the other. Spawn creates both copies first, then finds HUD nodes by name and
 * hands them, with the camera and letter controller, to the screens object. Button clicks run the
 * other way, from the player's HUD into the screens object's methods.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content;

/// <summary>Places the player and the screens object in a scene and wires them to each other.</summary>
public static class PlayerRig
{
    public sealed record Spawned(PlayerController Player, GraphicSettingsUI Screens, WeaponController Weapons, InventoryController Inventory);

    public static Spawned Spawn(string sceneName, Vector3 position, float yaw = 0f, string startTaskID = "taskLevelOneStart")
    {
        var screensGo = EngineObject.Instantiate(ScreensTemplate.Create(sceneName));
        var playerGo = EngineObject.Instantiate(PlayerTemplate.Create(startTaskID), position, MathEx.FromEuler(0, yaw, 0));
        var screens = screensGo.GetComponent<GraphicSettingsUI>()!;
        var player = playerGo.GetComponent<PlayerController>()!;
        var hud = playerGo.Transform.Find("HUD")!;
        // DesktopCursor captures the mouse only while this object is active in the hierarchy.
        screens.gameUI = hud.Find("GameUI")!.GameObject;
        screens.inventoryScreen = hud.Find("InventoryScreen")!.GameObject;
        // PlayerTemplate gives the inventory and pause buttons no click listener, so without these
        // lines they open nothing.
        hud.Find("GameUI/InventoryButton")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(screens.OpenInventory);
        hud.Find("InventoryScreen/Close")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(screens.CloseInventory);
        hud.Find("GameUI/PauseButton")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(screens.PauseIfPlaying);
        screens.playerCamera = playerGo.GetComponentInChildren<Camera>(true);
        screens.letterController = playerGo.GetComponentInChildren<LetterGameController>(true);
        var weapons = playerGo.GetComponentInChildren<WeaponController>(true)!;
        var inventory = playerGo.GetComponentInChildren<InventoryController>(true)!;
        return new Spawned(player, screens, weapons, inventory);
    }
}
