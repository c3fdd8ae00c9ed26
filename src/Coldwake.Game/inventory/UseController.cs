using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Aim and use: sits on the player's view, and five times a second casts a ray straight ahead
/// against the "UseObjects" layer. The usable object it finds becomes the target and the HUD use
/// button shows; pressing the button (E on the desktop) uses the target by its kind.
/// </summary>
public class UseController : Behaviour
{
    public const string UseLayerName = "UseObjects";
    public const string UseTag = "UseItem";
    public const float AimPeriod = 0.2f;

    public static UseController? instance;

    public UsageObj? targetItem;
    public float range;
    public GameObject? useButton;
    public GameObject? pickEffect;
    public GameObject? storyPickEffect;

    protected override void Start()
    {
        instance = this;
        StartRoutine(CheckItemUse());
    }

    /// <summary>The aiming routine: a ray every 0.2 s of game time, so a letter read at 1 % speed slows it too.</summary>
    public IEnumerator CheckItemUse()
    {
        var wait = new WaitSeconds(AimPeriod);
        int mask = Layers.GetMask(UseLayerName);
        while (true)
        {
            yield return wait;
            if (Physics.Raycast(Transform.Position, Transform.Forward, out var hit, range, mask) && hit.GameObject.CompareTag(UseTag))
            {
                Log.Info("Did Hit");
                // The button comes back for the same object too: using it hid the button, and a
                // switch, a letter, a chest or a lock that took a wrong code must be usable again
                // without first looking away.
                targetItem = hit.GameObject.GetComponent<UsageObj>();
                ShowButton();
            }
            else if (targetItem.Exists())
            {
                targetItem = null;
                HideButton();
            }
            if (!targetItem.Exists()) HideButton();
        }
    }

    /// <summary>Uses the aimed-at object by its kind. Bound to the use button.</summary>
    public void UseItem()
    {
        if (!targetItem.Exists()) return;
        var target = targetItem!;
        var at = target.Transform.Position;
        switch (target.objType)
        {
            case UsageObj.ObjType.Story:
                target.UseItem();
                if (target.targetObj.Exists()) target.targetObj.SetActive(false);
                SpawnAt(target.clickAudio, at);
                break;
            case UsageObj.ObjType.Ammo:
                if (WeaponController.instance.Exists()) WeaponController.instance.AddAmmo(target.ammoCount, target.ammoType);
                SpawnAt(pickEffect, at);
                ScreenCalls.FreeAmmoPoint(target);
                if (target.newWeapon && WeaponController.instance.Exists()) WeaponController.instance.AddWeapon(target.ammoType);
                Destroy(target.GameObject);
                targetItem = null;
                break;
            case UsageObj.ObjType.Weapon:
                SpawnAt(pickEffect, at);
                break;
            case UsageObj.ObjType.Switch:
                if (target.targetObj.Exists()) target.targetObj.SetActive(!target.targetObj.ActiveSelf);
                SpawnAt(target.clickAudio, at);
                break;
            case UsageObj.ObjType.LevelLoad:
                LoadLevel(target);
                break;
            case UsageObj.ObjType.Text:
                ScreenCalls.OpenLetter(target.lettersPack);
                SpawnAt(storyPickEffect, at);
                break;
            case UsageObj.ObjType.CodeDoor:
                ScreenCalls.OpenMinigameUI();
                break;
            case UsageObj.ObjType.AnimTarget:
                break;
            case UsageObj.ObjType.MultiSwitch:
                foreach (var t in target.multiTarget)
                    if (t.Exists()) t.SetActive(!t.ActiveSelf);
                SpawnAt(target.clickAudio, at);
                break;
            case UsageObj.ObjType.Item:
                TakeItems(target, at);
                break;
            case UsageObj.ObjType.Chest:
                ScreenCalls.OpenChest();
                if (InventoryUI.instance.Exists())
                {
                    InventoryUI.instance!.storageItems = target.items;
                    InventoryUI.instance.OpenInventory(target.items, false);
                }
                break;
        }
        HideButton();
    }

    /// <summary>
    /// A pickup of one or more items. The room test comes once, before the loop, and each add
    /// tests again: with one free entry the first kind goes in, the rest are refused and lost with
    /// the pickup. With a full bag the pickup stays where it is.
    /// </summary>
    private void TakeItems(UsageObj target, Vector3 at)
    {
        var inv = InventoryController.instance;
        if (!inv.Exists() || inv!.CheckItemsCount() >= inv.maxItems) return;
        SpawnAt(pickEffect, at);
        for (int i = 0; i < target.items.Count; i++)
        {
            // A pickup missing a count for an entry takes the template's own (as a stored count of 0 does).
            int count = i < target.itemsCount.Count ? target.itemsCount[i] : 0;
            if (target.items[i].Exists()) inv.AddItem(target.items[i], count);
        }
        Destroy(target.GameObject);
    }

    /// <summary>A level exit: raise the stored progress, show the loading screen, save, load the next scene.</summary>
    private static void LoadLevel(UsageObj target)
    {
        SceneLoader.RaiseProgress(target.setProgress);
        int screen = LoadScreenIndex(target.levelName);
        if (screen >= 0) ScreenCalls.LoadScreen(screen);
        ScreenCalls.SaveGame(target.saveName);
        // Behind the loading picture the scene changes a frame later, once the picture is drawn.
        if (GraphicSettingsUI.instance.Exists()) GraphicSettingsUI.instance.LoadBehindScreen(target.levelName);
        else GameRuntime.Current.Scenes.Load(target.levelName);
    }

    public const string ProgressKey = SceneLoader.GameProgressKey;

    /// <summary>The loading picture shown on the way to a scene, or -1 for none.</summary>
    public static int LoadScreenIndex(string levelName) => levelName switch
    {
        "LevelOne" => 0,
        "LevelTwo" => 1,
        "MainMenu" => 2,
        "LevelThree" => 4,
        _ => -1,
    };

    public void ShowButton()
    {
        if (useButton.Exists() && !useButton.ActiveSelf) useButton.SetActive(true);
    }

    public void HideButton()
    {
        if (useButton.Exists() && useButton.ActiveSelf) useButton.SetActive(false);
    }

    /// <summary>A copy of a sound or effect template at a point, with no rotation.</summary>
    public static void SpawnAt(GameObject? template, Vector3 at)
    {
        if (template.Exists()) Instantiate(template, at, Quaternion.Identity);
    }
}
