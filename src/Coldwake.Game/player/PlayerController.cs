/*
 * Keeps the player's vitals and turns them into health changes, screen tints, bars and death.
 * Start registers the input axes and then starts PlayerLife, which calls LifeStep once a frame.
 * Damage, Heal and the other small methods only change the shared fields; the next LifeStep clamps
 * them, draws them and decides on death. The isDead flag set there stays up until RespawnCor has
 * loaded the save and lowers it.
 */
using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The player character: four vitals and their decay, damage, death, the objective line, and the
/// input glue that turns the on-screen controls into the axes the first-person controller reads.
/// Everything else in a level reaches the player through <see cref="instance"/>.
/// </summary>
public partial class PlayerController : Behaviour
{
    public static PlayerController? instance;

    // Vitals and the screens that show them.
    public Label? taskText;
    public string startTaskID = "";
    public float hp;
    public Image? teleportFadeImage;
    public float teleportFade;
    public Image? damageImage;
    /// <summary>
    /// Opacity of the damage tint in percent: Damage raises it, Heal lowers it and LifeStep fades
    /// it.
    /// </summary>
    public float damagePower;
    public Image? hpImage;
    public bool isDead;
    public AudioSource? rainSound;
    public Transform? hpPos;
    public float radiation;
    public float food;
    public float water;
    public float maxHp;
    /// <summary>
    /// Health still to be given over time, not a rate; LifeStep drains it.
    /// </summary>
    public float hpRegen;
    public bool isHardMode;
    public Slider? hpBar;
    public Slider? hpBarInv;
    public Slider? radBarInv;
    public Slider? waterBarInv;
    public Slider? foodBarInv;
    public GameObject? darkZoneEffect;

    // Input and movement.
    public Joystick? moveJoystick;
    public Joystick? lookJoystick;
    public SwipePad? lookAltJoystick;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";
    public string mouseXAxisName = "Mouse X";
    public string mouseYAxisName = "Mouse Y";
    [NotCopied] public VirtualAxis? m_HorizontalVirtualAxis;
    [NotCopied] public VirtualAxis? m_VerticalVirtualAxis;
    [NotCopied] public VirtualAxis? m_MouseXVirtualAxis;
    [NotCopied] public VirtualAxis? m_MouseYVirtualAxis;
    public float horizontal;
    public float vertical;
    public float mouseX;
    public float mouseY;
    public FirstPersonController? fpsController;
    public List<StepSound> stepSounds = new();
    public string defaultStepID = "";
    /// <summary>
    /// Upward kick of the view, added to mouseY by InputStep, which lets it decay by 5 a second
    /// down to 0.
    /// </summary>
    public float addPowerY;
    public float lookPower = 1.25f;

    /// <summary>One floor kind's footstep sounds.</summary>
    public sealed class StepSound
    {
        public AudioClip[] audioClips = Array.Empty<AudioClip>();
        public string id = "";
    }

    protected override void Awake()
    {
        instance = this;
        // A level runs quiet: diagnostic lines are dropped for the whole application from here on.
        Log.Enabled = false;
    }

    protected override void Start()
    {
        CreateVirtualAxes();
        Application.TargetFrameRate = 900;
        if (activeWeaponOnStart) ActivateWeapon();
        StartRoutine(PlayerLife());
        if (LangController.instance.Exists())
            NewTask(LangController.instance!.GetText(startTaskID));
    }

    /// <summary>The life loop: one pass per frame, after a first frame of waiting.</summary>
    public IEnumerator PlayerLife()
    {
        yield return null;
        while (true)
        {
            LifeStep(Time.DeltaTime);
            yield return null;
        }
    }

    /// <summary>One pass of the life loop with the frame's scaled step.</summary>
    internal void LifeStep(float dt)
    {
        // Water and food above 75 each give 0.1 health a second, so 0.2 together.
        if (water > 75f) hp += dt / 10f;
        if (food > 75f) hp += dt / 10f;
        if (hpRegen > 0f)
        {
            // The pool pays out faster the fuller it is: at 50 it gives 1 + 50 / 10 = 6 health a
            // second, slowing towards 1 as it empties. At full health it drains all the same, so
            // regeneration can't be stored up.
            float drain = dt + dt * hpRegen / 10f;
            if (hp < maxHp) hp += drain;
            hpRegen -= drain;
        }
        // Also trims what Heal added beyond maxHp, before this pass takes hunger and radiation
        // off.
        if (hp > maxHp) hp = maxHp;

        if (isHardMode)
        {
            // In hard mode 100 water lasts 500 seconds and 100 food 1000, and each one that has
            // run out costs 0.1 health a second. In the normal mode below, running out costs no
            // health.
            if (water > 0f) water -= dt / 5f; else hp -= dt / 10f;
            if (food > 0f) food -= dt / 10f; else hp -= dt / 10f;
        }
        else
        {
            if (water > 0f) water -= dt / 15f;
            if (food > 0f) food -= dt / 20f;
        }

        if (radiation > 0f)
        {
            // Harm grows with the dose: 60 costs 3 health a second, while 15 or less only wears
            // off, at 0.5 a second.
            if (radiation > 15f) hp -= dt * radiation / 20f;
            radiation -= dt * 0.5f;
        }

        // The black tint starts below a fifth of maxHp: at 10% health its alpha is 0.6 - 0.3 =
        // 0.3, and at zero health 0.6.
        if (hpImage.Exists()) hpImage.Color = new Color(0f, 0f, 0f, 0.6f - 3f * hp / maxHp);
        if (damagePower > 0f) damagePower -= dt * 3f;
        // A fade of 100 is fully opaque and clears in one second.
        if (teleportFade > 0f) teleportFade -= dt * 100f;
        if (teleportFadeImage.Exists()) teleportFadeImage.Color = teleportFadeImage.Color with { A = teleportFade / 100f };
        if (damageImage.Exists()) damageImage.Color = damageImage.Color with { A = damagePower / 100f };

        // Without the isDead check, every frame at zero health would record another death and show
        // the screen again.
        if (hp <= 0f && !isDead)
        {
            checkpointHistory.OnDeath();
            if (GraphicSettingsUI.instance.Exists()) GraphicSettingsUI.instance.ShowDeathScreen();
            isDead = true;
        }

        if (radiation > 100f) radiation = 100f;
        if (food > 100f) food = 100f;
        if (water > 100f) water = 100f;

        if (hpBar.Exists()) hpBar.Value = hp / maxHp;
        if (hpBarInv.Exists()) hpBarInv.Value = hp / maxHp;
        if (radBarInv.Exists()) radBarInv.Value = radiation / 100f;
        if (foodBarInv.Exists()) foodBarInv.Value = food / 100f;
        if (waterBarInv.Exists()) waterBarInv.Value = water / 100f;
    }

    public void Damage(float damage)
    {
        // Health may drop below zero here; death waits for the next LifeStep.
        hp -= damage;
        damagePower += damage;
    }

    public void Heal(float instantHeal, float addHeal)
    {
        damagePower = MathF.Max(damagePower - instantHeal, 0f);
        hp += instantHeal;
        // Replaces whatever was left of an earlier heal instead of adding to it.
        hpRegen = addHeal;
    }

    public void AddFood(float addFood) => food = MathF.Min(food + addFood, 100f);
    public void AddWater(float addWater) => water = MathF.Min(water + addWater, 100f);
    public void DeleteRad(float delRad) => radiation = MathF.Max(radiation - delRad, 0f);
    public void TeleportEffect(float fade) => teleportFade = fade;

    public void NewTask(string newTask)
    {
        if (!taskText.Exists()) return;
        string prefix = LangController.instance.Exists() ? LangController.instance.GetText("task") : "";
        taskText!.Text = prefix + " \n" + newTask;
    }

    public void ActivateRain(bool activate) => StartRoutine(RainCor(activate));

    public IEnumerator RainCor(bool activate)
    {
        // Moves the volume by 1 a second and ends once it reaches 0.5 when activating or 0.15
        // otherwise, so the rain is turned down but not silenced. It also ends if the sound source
        // goes away.
        while (rainSound.Exists())
        {
            if (activate && rainSound!.Volume < 0.5f) rainSound.Volume += Time.DeltaTime;
            else if (!activate && rainSound!.Volume > 0.15f) rainSound.Volume -= Time.DeltaTime;
            else yield break;
            yield return null;
        }
    }
}
