using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The inventory screen on the player's HUD: the vitals and the two weapon slots on the left, a
/// grid of item cells in the middle, the selected item's panel on the right (icon, name,
/// description, weapon bars, the buttons that fit it) and a close button. The same screen shows a
/// chest without the weapon slots. Mouse, keyboard and gamepad all drive it.
/// </summary>
public static class InventoryScreen
{
    public const int Columns = 4;
    public const int Rows = 4;
    public const float CellSize = 150f;
    public const float CellGap = 14f;

    private static readonly Color CellColor = new(0.12f, 0.13f, 0.15f, 0.95f);
    private static readonly Color Backdrop = new(0.03f, 0.035f, 0.045f, 0.97f);
    private static readonly Color ButtonColor = new(0.2f, 0.22f, 0.26f, 0.98f);

    public static GameObject Build(GameObject canvas, PlayerController player, InventoryController inventory)
    {
        var screen = Fill(canvas, "InventoryScreen");
        Image(screen, Backdrop, raycast: true);
        var ui = screen.AddComponent<InventoryUI>();
        ui.inventory = inventory;

        var title = Label(screen, "Title", "", TopLeft, new Vector2(60, 36), new Vector2(700, 60), 46);
        title.Bold = true;
        var titleSwitch = title.GameObject.AddComponent<InventoryTitle>();
        titleSwitch.screen = ui;
        titleSwitch.label = title;

        BuildVitals(screen, player);
        BuildSlots(screen, ui);
        BuildGrid(screen, ui);
        BuildSelectedPanel(screen, ui);

        // Opening and closing go through the scene's screens object; the spawner wires them.
        Button(screen, "Close", "", BottomRight, new Vector2(-60, -40), new Vector2(260, 84), Key.Tab, "close").Action = ControlActions.Inventory;
        var nav = screen.AddComponent<InventoryNavigator>();
        nav.screen = ui;
        screen.SetActive(false);
        return screen;
    }

    private static void BuildVitals(GameObject screen, PlayerController player)
    {
        string[] captions = { "health", "radiation", "water", "food" };
        Color[] colors = { new(0.72f, 0.12f, 0.1f), new(0.55f, 0.85f, 0.2f), new(0.2f, 0.5f, 0.9f), new(0.85f, 0.6f, 0.2f) };
        var bars = new Slider[4];
        for (int i = 0; i < 4; i++)
        {
            Label(screen, captions[i] + "Caption", "", TopLeft, new Vector2(60, 130 + i * 86), new Vector2(320, 40), 30, textID: captions[i]);
            bars[i] = Bar(screen, captions[i] + "Bar", TopLeft, new Vector2(60, 172 + i * 86), new Vector2(320, 26), colors[i]);
        }
        player.hpBarInv = bars[0]; player.radBarInv = bars[1]; player.waterBarInv = bars[2]; player.foodBarInv = bars[3];
    }

    private static void BuildSlots(GameObject screen, InventoryUI ui)
    {
        var slots = Node(screen, "WeaponsBar", TopLeft, new Vector2(60, 500), new Vector2(340, 420));
        Label(slots, "MainCaption", "", TopLeft, Vector2.Zero, new Vector2(340, 40), 30, textID: "mainWeapon");
        ui.mainWeapon = Cell(slots, "MainSlot", new Vector2(0, 44));
        Label(slots, "SecondCaption", "", TopLeft, new Vector2(0, 214), new Vector2(340, 40), 30, textID: "secondWeapon");
        ui.secondWeapon = Cell(slots, "SecondSlot", new Vector2(0, 258));
        ui.weaponsBar = slots;
    }

    private static void BuildGrid(GameObject screen, InventoryUI ui)
    {
        float width = Columns * CellSize + (Columns - 1) * CellGap;
        var grid = Node(screen, "Grid", TopLeft, new Vector2(440, 130), new Vector2(width, Rows * CellSize + (Rows - 1) * CellGap));
        for (int i = 0; i < Columns * Rows; i++)
        {
            int col = i % Columns, row = i / Columns;
            ui.allItems.Add(Cell(grid, "Cell" + i, new Vector2(col * (CellSize + CellGap), row * (CellSize + CellGap))));
        }
    }

    /// <summary>One cell: a dark square with the icon, the count in its corner and a frame for the selection.</summary>
    private static ItemUI Cell(GameObject parent, string name, Vector2 at)
    {
        var go = Node(parent, name, TopLeft, at, new Vector2(CellSize, CellSize));
        var bg = Image(go, CellColor, raycast: true);
        var cell = go.AddComponent<ItemUI>();
        var iconGo = Fill(go, "Icon", 16f);
        cell.icon = Image(iconGo, Color.White, Icons.EmptyCell);
        cell.icon.PreserveAspect = true;
        cell.defaultImage = Icons.EmptyCell;
        cell.count = Label(go, "Count", "", BottomRight, new Vector2(-8, -4), new Vector2(CellSize - 16, 40), 30, TextAlignment.LowerRight);
        cell.count.Bold = true;
        var frame = Fill(go, "Frame");
        Image(frame, Accent, RingFrame);
        frame.SetActive(false);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = bg;
        b.OnClick.AddListener(cell.SelectItem);
        return cell;
    }

    private static void BuildSelectedPanel(GameObject screen, InventoryUI ui)
    {
        var panel = Node(screen, "SelectedItem", TopLeft, new Vector2(1100, 130), new Vector2(760, 820));
        Image(panel, Panel);
        ui.selectedItemBar = panel;
        var iconBack = Node(panel, "IconBack", TopLeft, new Vector2(24, 24), new Vector2(170, 170));
        Image(iconBack, CellColor);
        ui.selectedItemIcon = Image(Fill(iconBack, "Icon", 12f), Color.White, Icons.EmptyCell);
        ui.selectedItemIcon.PreserveAspect = true;
        ui.selectedName = Label(panel, "Name", "", TopLeft, new Vector2(220, 24), new Vector2(516, 60), 40);
        ui.selectedName.Bold = true;
        ui.selectedInfo = Label(panel, "Info", "", TopLeft, new Vector2(220, 92), new Vector2(516, 200), 28);

        var bars = Node(panel, "WeaponBars", TopLeft, new Vector2(24, 316), new Vector2(712, 5 * 52));
        ui.selectedWeaponBar = bars;
        (string id, float max)[] stats = { ("damage", 50f), ("distance", 150f), ("fireRate", 1f), ("fireError", 6f), ("durability", 100f) };
        var sliders = new Slider[stats.Length];
        for (int i = 0; i < stats.Length; i++)
        {
            Label(bars, stats[i].id + "Caption", "", TopLeft, new Vector2(0, i * 52), new Vector2(300, 44), 28, TextAlignment.MiddleLeft, stats[i].id);
            sliders[i] = Bar(bars, stats[i].id + "Bar", TopLeft, new Vector2(310, i * 52 + 10), new Vector2(400, 24), Accent);
            sliders[i].MaxValue = stats[i].max;
        }
        ui.wpDamage = sliders[0]; ui.wpDistance = sliders[1]; ui.wpFireRate = sliders[2]; ui.wpFireError = sliders[3]; ui.wpLifeCount = sliders[4];

        // One row of buttons at the panel's foot; only those that fit the selection show, so they share places.
        var row = Node(panel, "Actions", BottomLeft, new Vector2(24, -24), new Vector2(712, 84));
        ui.equipedButton = Action(row, "Equip", "equip", 0, "Enter", ui, ui.EquipWeapon);
        ui.unequipButton = Action(row, "Unequip", "unequip", 0, "Enter", ui, ui.UnEquipWeapon);
        ui.useButton = Action(row, "Use", "use", 0, "Enter", ui, ui.UseItem);
        ui.addButton = Action(row, "Take", "take", 0, "Enter", ui, ui.AddItem);
        ui.dropButton = Action(row, "Drop", "drop", 1, "", ui, ui.DropItem, Key.X);
        ui.addAllItems = Action(row, "TakeAll", "takeAll", 1, "", ui, ui.AddAllItems, Key.Space);
        panel.SetActive(false);
    }

    /// <summary>An action button: the action, then a redraw of the view, as every control of the screen does.</summary>
    private static GameObject Action(GameObject row, string name, string textID, int place, string hint, InventoryUI ui, Action action, Key key = Key.None)
    {
        var b = Button(row, name, "", TopLeft, new Vector2(place * 356, 0), new Vector2(340, 84), key, textID, 32);
        if (hint.Length > 0) b.KeyHint = hint;
        b.GameObject.GetComponent<Image>()!.Color = ButtonColor;
        // The method itself, not a lambda around it: a copy of the template must call its own screen.
        b.OnClick.AddListener(action);
        b.OnClick.AddListener(ui.RefreshInventoryUI);
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    private static Sprite? ringFrame;
    /// <summary>A square frame for the selected and the cursor cell.</summary>
    private static Sprite RingFrame => ringFrame ??= new Sprite(FrameTexture(), "cellFrame");

    private static Texture FrameTexture()
    {
        const int n = 64, w = 4;
        var t = new Texture(n, n, "cellFrame");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, x < w || y < w || x >= n - w || y >= n - w ? Color.White : new Color(1, 1, 1, 0));
        t.Wrap = TextureWrap.Clamp;
        t.Apply();
        return t;
    }
}

/// <summary>The screen's title follows its view: the player's inventory, or a chest.</summary>
public sealed class InventoryTitle : Behaviour
{
    public InventoryUI? screen;
    public Label? label;
    [NotCopied] private string shownID = "";
    [NotCopied] private LangController? shownLang;
    [NotCopied] private LangController.Language shownIn;

    protected override void Update()
    {
        if (!screen.Exists() || !label.Exists()) return;
        var lang = LangController.instance;
        string id = screen!.isInventoryItems ? "inventory" : "chest";
        if (id == shownID && ReferenceEquals(lang, shownLang) && (!lang.Exists() || lang!.currLang == shownIn)) return;
        shownID = id;
        shownLang = lang;
        if (lang.Exists()) shownIn = lang.currLang;
        label!.Text = lang.Exists() ? lang.GetText(id) : "";
    }
}

/// <summary>
/// Keyboard and gamepad on the inventory screen. Arrows or the pad's stick and cross move a
/// cursor over the cells (the weapon slots sit left of the grid) and select what it lands on;
/// Enter or the pad's bottom button takes the offered action (equip, put away, use, take) or,
/// with nothing selected, selects the cell under the cursor; the pad's left button drops, its top
/// button takes all, its right button closes. X, Space and Tab are the buttons' own keys.
/// </summary>
public sealed class InventoryNavigator : Behaviour
{
    public InventoryUI? screen;
    public float stickRepeat = 0.22f;
    /// <summary>Index into the grid, or -1 and -2 for the main and second weapon slots.</summary>
    [NotCopied] public int cursor;
    [NotCopied] private float stickWait;

    protected override void OnEnable() => cursor = 0;

    protected override void Update()
    {
        if (!screen.Exists()) return;
        var ui = screen!;
        var move = ReadMove();
        if (move != Vector2.Zero) Move(ui, move);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetGamepadButtonDown(GamepadButton.South)) Confirm(ui);
        if (Input.GetGamepadButtonDown(GamepadButton.West)) Press(ui.dropButton);
        if (Input.GetGamepadButtonDown(GamepadButton.North)) Press(ui.addAllItems);
        if (Input.GetGamepadButtonDown(GamepadButton.East)) Press(Transform.Find("Close")?.GameObject);
        ShowFrames(ui);
    }

    private Vector2 ReadMove()
    {
        int x = 0, y = 0;
        if (Input.GetKeyDown(Key.Left) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) x--;
        if (Input.GetKeyDown(Key.Right) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) x++;
        if (Input.GetKeyDown(Key.Up) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) y--;
        if (Input.GetKeyDown(Key.Down) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) y++;
        if (x != 0 || y != 0) return new Vector2(x, y);
        // The stick steps once per push and repeats while held.
        var stick = new Vector2(Input.GetGamepadAxis(GamepadAxis.LeftX), -Input.GetGamepadAxis(GamepadAxis.LeftY));
        if (stick.Length() < 0.5f) { stickWait = 0f; return Vector2.Zero; }
        stickWait -= Time.UnscaledDeltaTime;
        if (stickWait > 0f) return Vector2.Zero;
        stickWait = stickRepeat;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    private void Move(InventoryUI ui, Vector2 step)
    {
        int cols = InventoryScreen.Columns, count = ui.allItems.Count;
        bool slots = ui.weaponsBar.Exists() && ui.weaponsBar.ActiveSelf;
        if (cursor < 0)
        {
            if (step.X > 0) cursor = cursor == -1 ? 0 : Math.Min(cols, count - 1);
            else if (step.Y != 0) cursor = cursor == -1 ? -2 : -1;
        }
        else
        {
            int col = cursor % cols, row = cursor / cols;
            if (step.X < 0 && col == 0) cursor = slots ? (row == 0 ? -1 : -2) : cursor;
            else
            {
                col = Math.Clamp(col + (int)step.X, 0, cols - 1);
                row = Math.Clamp(row + (int)step.Y, 0, (count - 1) / cols);
                cursor = Math.Min(row * cols + col, count - 1);
            }
        }
        Cell(ui)?.SelectItem();
    }

    private void Confirm(InventoryUI ui)
    {
        if (!ui.currItem.Exists())
        {
            Cell(ui)?.SelectItem();
            return;
        }
        foreach (var b in new[] { ui.equipedButton, ui.unequipButton, ui.useButton, ui.addButton })
            if (b.Exists() && b.ActiveSelf) { Press(b); return; }
    }

    private ItemUI? Cell(InventoryUI ui) => cursor switch
    {
        -1 => ui.mainWeapon,
        -2 => ui.secondWeapon,
        _ => cursor < ui.allItems.Count ? ui.allItems[cursor] : null,
    };

    private static void Press(GameObject? go)
    {
        if (go.Exists() && go.ActiveInHierarchy) go.GetComponent<Button>()?.Press();
    }

    [NotCopied] private List<(ItemUI cell, Image frame)>? frames;

    /// <summary>The selected cell gets a bright frame, the cursor's cell a faint one.</summary>
    private void ShowFrames(InventoryUI ui)
    {
        if (frames == null)
        {
            frames = new List<(ItemUI, Image)>();
            var cells = new List<ItemUI?>(ui.allItems) { ui.mainWeapon, ui.secondWeapon };
            foreach (var c in cells)
                if (c.Exists() && c.Transform.Find("Frame")?.GameObject.GetComponent<Image>() is { } img) frames.Add((c, img));
        }
        var cursorCell = Cell(ui);
        foreach (var (cell, frame) in frames) Frame(cell, frame, ui, cursorCell);
    }

    private static void Frame(ItemUI cell, Image image, InventoryUI ui, ItemUI? cursorCell)
    {
        if (!cell.Exists() || !image.Exists()) return;
        var frame = image.GameObject;
        bool selected = ReferenceEquals(cell, ui.currItem), under = ReferenceEquals(cell, cursorCell);
        bool show = selected || under;
        if (frame.ActiveSelf != show) frame.SetActive(show);
        if (show) image.Color = selected ? HudKit.Accent : HudKit.Accent with { A = 0.35f };
    }
}
