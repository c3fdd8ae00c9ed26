using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The player: a capsule body with the first-person controller, a head with the camera, the
/// flashlight and the weapon rig, the inventory, and the play HUD (task line, bars, overlays,
/// joysticks, swipe pad, buttons with their keys, aim mark).
/// </summary>
public static class PlayerTemplate
{
    public const float EyeHeight = 1.65f;

    /// <summary>Builds a fresh player template. Scenes copy it to where the player starts.</summary>
    public static GameObject Create(string startTaskID = "taskLevelOneStart", bool hardMode = false)
    {
        using var part = LoadProfile.Measure("templates");
        var root = GameObject.CreateTemplate("Player");
        root.Tag = "Player";
        var cc = root.AddComponent<CharacterController>();
        cc.Height = 1.8f; cc.Radius = 0.35f; cc.Center = new Vector3(0, 0.9f, 0); cc.StepOffset = 0.4f;
        var steps = root.AddComponent<AudioSource>();
        steps.Volume = 0.6f;

        var head = Kit.Joint(root, "Head", new Vector3(0, EyeHeight, 0));
        var camGo = new GameObject("Camera", head);
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 70f; camera.FarClip = 400f; camera.NearClip = 0.05f;
        camera.CullingMask = ~(1 << Kit.DarkZoneLayer);
        camGo.AddComponent<AudioListener>();
        var camReturn = camGo.AddComponent<CameraReturn>();
        camReturn.targetRotation = head.Transform;
        camReturn.speed = 10f;

        var fps = root.AddComponent<FirstPersonController>();
        fps.Camera = head.Transform;
        fps.WalkSpeed = 3.2f; fps.RunSpeed = 6.2f;
        fps.FootstepSounds = Sounds.Footsteps(FloorKind.Concrete);

        // Flashlight on the head, with its click.
        var torch = Kit.Joint(head, "Flashlight", new Vector3(0.15f, -0.1f, 0.1f));
        var light = torch.AddComponent<Light>();
        light.Type = LightType.Spot; light.Range = 28f; light.SpotAngle = 48f; light.Intensity = 2.4f;
        light.Color = new Color(1f, 0.93f, 0.8f); light.Shadows = LightShadows.None;
        var click = torch.AddComponent<AudioSource>();
        click.Clip = Sounds.Click; click.Volume = 0.25f;
        var flashlight = torch.AddComponent<Flashlight>();
        flashlight.flashlight = light; flashlight.flashlightSound = click; flashlight.isOn = true;

        // Weapon rig: a sibling of the camera, so the camera's normal parent is the head.
        var rig = Kit.Joint(head, "WeaponRig", Vector3.Zero);
        var wc = rig.AddComponent<WeaponController>();
        wc.weaponSource = rig.AddComponent<AudioSource>();
        wc.weaponStartSwitch = Sounds.SwitchStart;
        wc.weaponEndSwitch = Sounds.SwitchEnd;
        wc.healUse = Sounds.HealUse;

        var invGo = Kit.Joint(root, "Inventory", new Vector3(0, 1.2f, 0.6f));
        var inventory = invGo.AddComponent<InventoryController>();
        inventory.maxItems = 12;
        inventory.weaponController = wc;
        inventory.allWeapons = Weapons.Build(rig);
        inventory.startItems = new List<Item> { Items.Pistol, Items.PistolAmmo, Items.PistolAmmo, Items.Medkit, Items.CannedFood, Items.WaterBottle };
        wc.inventory = inventory;

        // On a child of its own: the body's one source is the footsteps' (the controller plays through it).
        var rain = Kit.Joint(root, "Rain", new Vector3(0, 2f, 0)).AddComponent<AudioSource>();
        rain.Clip = Sounds.Rain; rain.Loop = true; rain.Volume = 0.5f; rain.PlayOnAwake = true; rain.Kind = AudioKind.Ambience;

        var player = root.AddComponent<PlayerController>();
        player.startTaskID = startTaskID;
        player.maxHp = 100f; player.hp = 100f;
        player.food = 90f; player.water = 90f; player.radiation = 0f;
        player.isHardMode = hardMode;
        player.fpsController = fps;
        player.rainSound = rain;
        player.hpPos = Kit.Joint(root, "HpPos", new Vector3(0, 1.3f, 0)).Transform;
        player.stepSounds = new List<PlayerController.StepSound>
        {
            new() { id = "concrete", audioClips = Sounds.Footsteps(FloorKind.Concrete) },
            new() { id = "grass", audioClips = Sounds.Footsteps(FloorKind.Grass) },
            new() { id = "wood", audioClips = Sounds.Footsteps(FloorKind.Wood) },
            new() { id = "metal", audioClips = Sounds.Footsteps(FloorKind.Metal) },
            new() { id = "water", audioClips = Sounds.Footsteps(FloorKind.Water) },
            new() { id = "gravel", audioClips = Sounds.Footsteps(FloorKind.Gravel) },
        };
        player.defaultStepID = "concrete";

        BuildHud(root, player, wc, camReturn, inventory);
        return root;
    }

    private static void BuildHud(GameObject root, PlayerController player, WeaponController wc, CameraReturn camReturn, InventoryController inventory)
    {
        var canvas = Canvas(root, "HUD", sortOrder: 0);
        canvas.AddComponent<HudFit>();

        // Full-screen overlays, bottom of the stack so the controls stay readable.
        player.hpImage = Image(Fill(canvas, "LowHealth"), new Color(0f, 0f, 0f, 0f));
        // Red at the edges only: however hard the player is hit, the middle of the view stays clear.
        player.damageImage = Image(Fill(canvas, "DamageFlash"), new Color(0.6f, 0f, 0f, 0f), ViewHud.EdgeSprite);
        player.teleportFadeImage = Image(Fill(canvas, "TeleportFade"), new Color(0.75f, 0.85f, 1f, 0f));
        var darkZone = Fill(canvas, "DarkZoneEffect");
        Image(darkZone, new Color(0.02f, 0f, 0.05f, 0.45f));
        darkZone.SetActive(false);
        player.darkZoneEffect = darkZone;

        var gameUI = Fill(canvas, "GameUI");

        // Task line and health, top left.
        var taskPanel = Node(gameUI, "TaskPanel", TopLeft, new Vector2(24, 24), new Vector2(860, 112));
        Image(taskPanel, Panel);
        player.taskText = Label(taskPanel, "TaskText", "", TopLeft, new Vector2(18, 10), new Vector2(824, 96), 30);
        Label(gameUI, "HealthCaption", "", TopLeft, new Vector2(28, 146), new Vector2(200, 36), 26, textID: "health");
        player.hpBar = Bar(gameUI, "HealthBar", TopLeft, new Vector2(240, 150), new Vector2(420, 28), new Color(0.72f, 0.12f, 0.1f));

        // Aim mark in the middle.
        var mark = Node(gameUI, "AimMark", Center, Vector2.Zero, new Vector2(26, 26));
        Image(mark, new Color(1f, 1f, 1f, 0.8f), RingSprite);
        camReturn.targetMark = mark;
        ViewHud.Build(gameUI, mark);

        // Look: the swipe pad covers the right half; the look joystick sits bottom right (one is shown).
        var swipeGo = new GameObject("SwipePad", gameUI);
        swipeGo.AddComponent<HudRect>().AnchorMin = new Vector2(0.5f, 0f);
        var swipeRect = swipeGo.GetComponent<HudRect>()!;
        swipeRect.AnchorMax = Vector2.One; swipeRect.Pivot = Center; swipeRect.Size = Vector2.Zero;
        Image(swipeGo, new Color(1f, 1f, 1f, 0f), raycast: true);
        player.lookAltJoystick = swipeGo.AddComponent<SwipePad>();
        player.lookAltJoystick.Sensitivity = 0.004f;
        // The player reads the captured mouse and the right stick itself, in degrees; the look
        // controls take fingers only. All three phone controls hide unless fingers play.
        player.lookAltJoystick.UseMouse = player.lookAltJoystick.UseGamepad = false;
        player.lookAltJoystick.TouchOnly = true;
        player.lookJoystick = Stick(gameUI, "LookJoystick", BottomRight, new Vector2(-60, -60), 300, JoystickBinding.None);
        player.lookJoystick.TouchOnly = true;
        player.lookJoystick.GameObject.SetActive(false);
        player.moveJoystick = Stick(gameUI, "MoveJoystick", BottomLeft, new Vector2(60, -60), 320, JoystickBinding.Move);
        player.moveJoystick.TouchOnly = true;

        // Weapon controls, bottom right, above the look area.
        var weaponUI = Node(gameUI, "WeaponUI", BottomRight, new Vector2(-40, -40), new Vector2(560, 420));
        var fire = Button(weaponUI, "Fire", "", BottomRight, new Vector2(0, 0), new Vector2(200, 200), MouseButton.Left, "fire");
        fire.GameObject.AddComponent<ShootButton>().wpController = wc;
        fire.Action = ControlActions.Fire;
        fire.TouchOnly = true;
        var aim = Button(weaponUI, "Aim", "", BottomRight, new Vector2(-220, 0), new Vector2(150, 110), MouseButton.Right, "aim", 26);
        aim.GameObject.AddComponent<AimButton>().cameraReturn = camReturn;
        aim.Action = ControlActions.Aim;
        aim.TouchOnly = true;
        var reload = Button(weaponUI, "Reload", "", BottomRight, new Vector2(-220, -130), new Vector2(150, 90), Key.R, "reload", 26);
        reload.Action = ControlActions.Reload;
        reload.OnClick.AddListener(wc.StartReload);
        var ammoPanel = Node(weaponUI, "Ammo", BottomRight, new Vector2(0, -220), new Vector2(200, 70));
        Image(ammoPanel, Panel);
        wc.ammoCurrWeaponUI = Label(ammoPanel, "Clip", "0", TopLeft, new Vector2(10, 8), new Vector2(80, 56), 44, TextAlignment.MiddleRight);
        Label(ammoPanel, "Slash", "/", TopLeft, new Vector2(92, 8), new Vector2(24, 56), 36, TextAlignment.MiddleCenter);
        wc.allAmmoCountUI = Label(ammoPanel, "Spare", "0", TopLeft, new Vector2(118, 14), new Vector2(76, 50), 30, TextAlignment.MiddleLeft);
        wc.weaponUIs = new List<GameObject> { weaponUI };

        // Switch and heal stand in the right column above the weapon buttons, clear of the subtitle band.
        var sw = Button(gameUI, "SwitchWeapon", "", BottomRight, new Vector2(-260, -280), new Vector2(150, 90), Key.Q, "switchWeapon", 24);
        sw.OnClick.AddListener(wc.StartChangeWeapon);
        sw.Action = ControlActions.SwitchWeapon;
        wc.weaponSwitch = sw.GameObject;
        var heal = Button(gameUI, "Heal", "", BottomRight, new Vector2(-40, -350), new Vector2(150, 90), Key.H, "heal", 24);
        heal.OnClick.AddListener(wc.UseHeal);
        heal.Action = ControlActions.Heal;
        // Bottom right: the key plate takes the top right corner.
        wc.healCount = Label(heal.GameObject, "Count", "0", BottomRight, new Vector2(-8, -4), new Vector2(50, 30), 24, TextAlignment.LowerRight);
        wc.useHeal = heal.GameObject;
        var jam = Label(gameUI, "Jammed", "!", BottomRight, new Vector2(-195, -365), new Vector2(60, 60), 48, TextAlignment.MiddleCenter);
        jam.Color = new Color(1f, 0.35f, 0.2f);
        jam.GameObject.SetActive(false);
        wc.weaponFreezeObj = jam.GameObject;

        // The use button and controller, warning icons, subtitles, the letter reader and the
        // inventory screen (opened with the inventory key; the spawner wires it to the screens object).
        InteractionHud.Build(canvas, gameUI, camReturn.GameObject, player, inventory);
        Button(gameUI, "InventoryButton", "", TopRight, new Vector2(-24, 24), new Vector2(170, 80), Key.Tab, "inventory", 24).Action = ControlActions.Inventory;
        // The pause control (Esc on the desktop); the spawner wires it to the scene's screens object.
        Button(gameUI, "PauseButton", "", TopRight, new Vector2(-214, 24), new Vector2(150, 80), Key.Escape, "pause", 24).Action = ControlActions.Pause;
    }
}
