using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// A usable world object: its kind decides what the use button does with it (story steps,
/// pickups, switches, level exits, letters, code locks, animated doors, chests). It sits on the
/// same object as a collider on the "UseObjects" layer tagged "UseItem", which the aiming ray of
/// <see cref="UseController"/> finds. Objects chain: consuming one switches on <see cref="nextStep"/>
/// and can give the player a new task.
/// </summary>
public partial class UsageObj : Behaviour
{
    public enum ObjType
    {
        Story = 0,
        Ammo = 1,
        Weapon = 2,
        Switch = 3,
        LevelLoad = 4,
        Text = 5,
        CodeDoor = 6,
        AnimTarget = 7,
        MultiSwitch = 8,
        Item = 9,
        Chest = 10,
    }

    public enum AnimationType
    {
        Open = 0,
        Disable = 1,
    }

    public ObjType objType;
    /// <summary>Story: hidden when used. Switch: flipped on and off.</summary>
    public GameObject? targetObj;
    /// <summary>Switched on when this object is consumed; it starts switched off in the level.</summary>
    public UsageObj? nextStep;
    public bool isActivated;
    /// <summary>Text ID of the task given when this object is consumed; empty gives none.</summary>
    public string newPlayerTask = "";
    public string levelName = "";
    public int setProgress;
    public bool saveAmmo;
    public string saveName = "";
    public string letterTextID = "";
    public string letterTextAuthor = "";
    /// <summary>The letters opened together when this one is used (normally this one alone).</summary>
    public List<UsageObj> lettersPack = new();
    public int ammoCount;
    public bool newWeapon;
    /// <summary>"Pistol", "Rifle", "Shotgun" or "Heal".</summary>
    public string ammoType = "";
    /// <summary>The spawn point that produced this pickup; taking it lets the point produce again.</summary>
    public GameController.SpawnPoint? ammoSpawnPoint;
    public int code;
    public GameObject? clickAudio;
    public GameObject? errorAudio;
    public GameObject? succesAudio;
    /// <summary>What the opening animation turns.</summary>
    public GameObject? targetItem;
    /// <summary>Item: templates handed to the bag. Chest: the chest's own items, placed in the level.</summary>
    public List<Item> items = new();
    /// <summary>The count of each entry of <see cref="items"/>; the inventory writes the first one when it drops an item.</summary>
    public List<int> itemsCount = new();
    public AnimationType animationType;
    public List<GameObject> multiTarget = new();

    /// <summary>How far the opening animation turns its target about z, in degrees.</summary>
    public const float OpenAngle = 145f;
    public const float OpenDuration = 3f;

    protected override void Start()
    {
        if (objType == ObjType.AnimTarget) StartRoutine(PlayAnim());
    }

    /// <summary>Consumes the object: the next step comes on, the new task shows, this one goes off.</summary>
    public void UseItem()
    {
        if (nextStep.Exists()) nextStep.GameObject.SetActive(true);
        if (!string.IsNullOrEmpty(newPlayerTask) && PlayerController.instance.Exists())
        {
            var lang = LangController.instance;
            PlayerController.instance!.NewTask(lang.Exists() ? lang.GetText(newPlayerTask) : "");
        }
        GameObject.SetActive(false);
    }

    /// <summary>The code pad sends the number typed; the right one opens the lock.</summary>
    public void InputCode(int inputCode)
    {
        if (inputCode == code)
        {
            UseItem();
            SpawnSound(succesAudio);
            var use = UseController.instance;
            if (use.Exists())
            {
                use!.targetItem = null;
                use.HideButton();
            }
        }
        else SpawnSound(errorAudio);
    }

    /// <summary>Flips every target of a multi-switch; other kinds ignore the call.</summary>
    public void UseMultiSwitch()
    {
        if (objType != ObjType.MultiSwitch) return;
        foreach (var t in multiTarget)
            if (t.Exists()) t.SetActive(!t.ActiveSelf);
    }

    /// <summary>An animation target opens (or simply passes on) and hands the chain to its next step a frame later.</summary>
    public IEnumerator PlayAnim()
    {
        if (animationType == AnimationType.Open && targetItem.Exists())
        {
            var t = targetItem!.Transform;
            Tween.Rotate(t, t.EulerAngles + new System.Numerics.Vector3(0, 0, OpenAngle), OpenDuration);
        }
        yield return null;
        UseItem();
    }

    /// <summary>Design aid: the letter's body ID onto the clipboard.</summary>
    public void CopyText() => Application.Clipboard = letterTextID;

    /// <summary>Design aid: this letter alone becomes its pack.</summary>
    public void SetLetter() => lettersPack = new List<UsageObj> { this };

    /// <summary>Spawns a sound object (a template) where this object stands.</summary>
    internal void SpawnSound(GameObject? sound) => UseController.SpawnAt(sound, Transform.Position);
}
