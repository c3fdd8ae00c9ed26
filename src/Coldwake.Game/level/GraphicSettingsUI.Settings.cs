/*
 * Moves graphics and control settings between the panel's controls, the live objects they affect
 * and the preference store. Start applies the stored settings, or first-run values when none were
 * saved, and then copies live values into the controls. From there the Change methods carry a
 * control's value to the scene, and SaveOptions writes the store when the pause menu closes or the
 * player returns to the main menu. Several settings are saved from their control, not from the
 * scene, so the controls must match the scene before a save. Update measures the frame rate and,
 * with autoGraphics on, steps the render scale.
 */
using System.Globalization;
using Coldwake.Engine;

namespace Coldwake.Game;

// The settings half: the controls of the settings panel, what each applies to the live scene,
// the preference keys they are kept under, and the frame-rate meter with automatic graphics.
public partial class GraphicSettingsUI
{
    public Camera? playerCamera;
    public Terrain? terrain;
    /// <summary>Holds the render scale and the shadow cascades; taken from the runtime when the object starts.</summary>
    public RenderSettings? pipelineAsset;
    public Slider? renderScaleSlider;
    public Slider? cameraDistanceSlider;
    public Slider? shadowQualitySlider;
    public Slider? textureQualitySlider;
    public Slider? grassCountSlider;
    public Slider? scrollSpeedSlider;
    public Toggle? autoGraphicsToggle;
    public Toggle? showFPSToggle;
    public Toggle? showShadowsToggle;
    public Toggle? showHDRToggle;
    public Toggle? altControlToggle;
    public Toggle? autoFireToggle;
    public Label? altControlInfo;
    public PostProcessVolume? targetPostProcess;
    /// <summary>
    /// Update reads this field, not the toggle, so a change to the toggle counts only once
    /// ChangeAutoGraphics has copied it here.
    /// </summary>
    public bool autoGraphics;
    public bool showFPS;
    public bool showShadows;
    /// <summary>Swipe look pad (true) or look joystick (false); the player reads it every physics step.</summary>
    public bool altControl;
    public Label? fpsCounter;
    public float updateInterval = 0.5f;
    /// <summary>
    /// Sum of the per-frame rates since the last reading; frames counts its terms, and Update
    /// clears both together.
    /// </summary>
    public float accum;
    public int frames;
    public float timeleft;

    // The preference keys, spelled as stored files have them.
    public const string RenderScaleKey = "renderScale";
    public const string GrassCountKey = "grassCount";
    public const string QualityKey = "qualitySettings";
    /// <summary>
    /// Holds the shadow cascade count as a float; whether shadows are drawn at all is kept apart,
    /// under ShowShadowsKey.
    /// </summary>
    public const string ShadowsKey = "shadowsSettings";
    public const string ViewDistanceKey = "vievDistance";
    public const string AutoRenderKey = "autoRender";
    public const string ShowShadowsKey = "showShadows";
    public const string ShowFpsKey = "showFPS";
    public const string ShowHdrKey = "showHDR";
    public const string AltControlKey = "altControl";
    /// <summary>
    /// Holds the look sensitivity that goes to the player's lookPower.
    /// </summary>
    public const string ScrollSpeedKey = "ScrollSpeed";
    public const string AutoFireKey = "autoFire";

    /// <summary>
    /// Given to the player at each start before the store is read; LoadOptions then replaces it if
    /// the sensitivity slider exists.
    /// </summary>
    public const float StartLookPower = 1.25f;

    public static readonly Color FpsGood = new(0.45f, 1f, 0.45f);
    public static readonly Color FpsLow = new(1f, 0.88f, 0.2f);

    /// <summary>
    /// Falls back to the active settings because LoadOptions can run before Start has assigned
    /// pipelineAsset.
    /// </summary>
    private RenderSettings Pipeline => pipelineAsset ?? RenderSettings.Active;

    /// <summary>The live render scale of the 3D view.</summary>
    public float RenderScale
    {
        get => Pipeline.RenderScale;
        set => Pipeline.RenderScale = value;
    }

    protected override void Start()
    {
        var player = PlayerController.instance;
        if (player.Exists())
        {
            player!.lookPower = StartLookPower;
            if (scrollSpeedSlider.Exists()) scrollSpeedSlider.SetValueWithoutNotify(StartLookPower);
        }
        // Done outside the first-run test below, so stored key bindings apply even when no
        // settings have been saved.
        ControlActions.Map.Load(Preferences.GetString(ControlActions.BindingsKey, ""));
        ControlActions.FollowLanguage();
        // A render scale of 0 stands for "never saved": it is the default for a missing key, and
        // SaveOptions writes the live scale.
        if (Preferences.GetFloat(RenderScaleKey, 0f) != 0f) LoadOptions();
        else
        {
            // First run: swipe look and automatic graphics, everything else as the scene has it.
            altControl = true;
            autoGraphics = true;
            if (WeaponController.instance.Exists()) WeaponController.instance.autoFire = ControlPrefs.AutoFireByDefault;
        }
        // The pause menu, letter reader and death screen slow the clock to 0.01 or 0.001; a new
        // scene must not begin at that speed.
        Time.TimeScale = 1f;
        timeleft = updateInterval;

        pipelineAsset = RenderSettings.Active;
        // The controls take their values from the live scene only now, after the stored or
        // first-run values are in place. SaveOptions reads several of these sliders back, so one
        // left out here would save whatever it happened to hold.
        SetSlider(renderScaleSlider, RenderScale);
        if (playerCamera.Exists()) SetSlider(cameraDistanceSlider, playerCamera.FarClip);
        if (terrain.Exists()) SetSlider(grassCountSlider, terrain.DetailDensity);
        SetSlider(textureQualitySlider, QualitySettings.Level);
        SetSlider(shadowQualitySlider, Pipeline.ShadowCascades);
        SetToggle(showShadowsToggle, showShadows);
        SetToggle(showFPSToggle, showFPS);
        SetToggle(autoGraphicsToggle, autoGraphics);
        SetToggle(altControlToggle, altControl);
        if (WeaponController.instance.Exists()) SetToggle(autoFireToggle, WeaponController.instance.autoFire);
    }

    // ---- what each control applies ----

    public void ChangeRenderScale() { if (renderScaleSlider.Exists()) RenderScale = renderScaleSlider.Value; }

    public void ChangeViewDistance()
    {
        if (playerCamera.Exists() && cameraDistanceSlider.Exists()) playerCamera.FarClip = cameraDistanceSlider.Value;
    }

    public void ChangeDetailCount()
    {
        if (terrain.Exists() && grassCountSlider.Exists()) terrain.DetailDensity = grassCountSlider.Value;
    }

    /// <summary>
    /// The cast drops any fraction, so a slider at 2.9 gives 2 cascades.
    /// </summary>
    public void ChangeShadow() { if (shadowQualitySlider.Exists()) Pipeline.ShadowCascades = (int)shadowQualitySlider.Value; }

    public void SelectTextures() { if (textureQualitySlider.Exists()) QualitySettings.Level = (int)textureQualitySlider.Value; }

    /// <summary>
    /// The counter's text changes only when Update finishes an interval, so it appears or clears at
    /// the next reading.
    /// </summary>
    public void ChangeFPSShow() { if (showFPSToggle.Exists()) showFPS = showFPSToggle.IsOn; }

    public void ChangeAutoGraphics() { if (autoGraphicsToggle.Exists()) autoGraphics = autoGraphicsToggle.IsOn; }

    public void ChangeAutoFire()
    {
        if (WeaponController.instance.Exists() && autoFireToggle.Exists()) WeaponController.instance.autoFire = autoFireToggle.IsOn;
    }

    public void ChangeAltControl()
    {
        // Without a toggle the field keeps its value, which is still passed on to the player and
        // the caption. LoadOptions relies on this to apply a stored choice.
        if (altControlToggle.Exists()) altControl = altControlToggle.IsOn;
        if (PlayerController.instance.Exists()) PlayerController.instance.ChangeJoystick(altControl);
        if (altControlInfo.Exists() && LangController.instance.Exists())
            altControlInfo!.Text = LangController.instance!.GetText(altControl ? "swipeControl" : "joystickControl");
    }

    public void ChangeShowShadows()
    {
        if (showShadowsToggle.Exists()) showShadows = showShadowsToggle.IsOn;
        if (LevelShadowCaster.instance.Exists()) LevelShadowCaster.instance.ChangeShadows(showShadows);
    }

    public void ChangePostProcess()
    {
        if (targetPostProcess.Exists() && showHDRToggle.Exists()) targetPostProcess.Enabled = showHDRToggle.IsOn;
    }

    public void ChangeScrollSpeed()
    {
        if (PlayerController.instance.Exists() && scrollSpeedSlider.Exists()) PlayerController.instance.lookPower = scrollSpeedSlider.Value;
    }

    /// <summary>
    /// The limit is tested before the step, so the scale can pass it: 0.75 becomes 0.85 and then
    /// stays. A higher scale chosen by hand is left alone.
    /// </summary>
    public void UpRenderScale() { if (RenderScale < 0.8f) RenderScale += 0.1f; }

    /// <summary>
    /// Steps down half as far as UpRenderScale steps up. Testing against 0.41 instead of 0.4 stops
    /// a scale that float rounding left a hair above 0.4 from dropping again; 0.45 goes to about
    /// 0.40 and stays there.
    /// </summary>
    public void DownRenderScale() { if (RenderScale > 0.41f) RenderScale -= 0.05f; }

    // ---- the preference store ----

    /// <summary>Writes every setting to the preference store and flushes it.</summary>
    public void SaveOptions()
    {
        // Taken from the live scale, not the slider, because automatic graphics changes the scale
        // without moving the slider.
        Preferences.SetFloat(RenderScaleKey, RenderScale);
        Preferences.SetFloat(GrassCountKey, SliderValue(grassCountSlider));
        Preferences.SetInt(QualityKey, QualitySettings.Level);
        Preferences.SetFloat(ShadowsKey, SliderValue(shadowQualitySlider));
        Preferences.SetFloat(ViewDistanceKey, SliderValue(cameraDistanceSlider));
        Preferences.SetString(AutoRenderKey, Flag(autoGraphicsToggle));
        Preferences.SetString(ShowShadowsKey, Flag(showShadowsToggle));
        Preferences.SetString(ShowFpsKey, Flag(showFPSToggle));
        Preferences.SetString(ShowHdrKey, Flag(showHDRToggle));
        Preferences.SetString(AltControlKey, Flag(altControlToggle));
        // Skipped when the slider is missing, so the stored sensitivity survives; the sliders
        // saved through SliderValue write 0 in that case.
        if (scrollSpeedSlider.Exists()) Preferences.SetFloat(ScrollSpeedKey, scrollSpeedSlider.Value);
        if (WeaponController.instance.Exists()) Preferences.SetString(AutoFireKey, Flag(autoFireToggle));
        // Must come before the flush below for the key bindings to be written out with the
        // settings.
        ControlActions.Store();
        Preferences.Save();
    }

    /// <summary>Reads every setting from the preference store and applies it.</summary>
    public void LoadOptions()
    {
        RenderScale = Preferences.GetFloat(RenderScaleKey, 0f);
        if (terrain.Exists()) terrain.DetailDensity = Preferences.GetFloat(GrassCountKey, 0f);
        QualitySettings.Level = Preferences.GetInt(QualityKey, 0);
        Pipeline.ShadowCascades = (int)Preferences.GetFloat(ShadowsKey, 0f);
        if (playerCamera.Exists()) playerCamera.FarClip = Preferences.GetFloat(ViewDistanceKey, 50f);

        autoGraphics = ReadFlag(AutoRenderKey, false);
        SetToggle(autoGraphicsToggle, autoGraphics);
        showShadows = ReadFlag(ShowShadowsKey, false);
        SetToggle(showShadowsToggle, showShadows);
        altControl = ReadFlag(AltControlKey, false);
        SetToggle(altControlToggle, altControl);
        // Reads altControl back from the toggle, so the toggle has to be set first; otherwise its
        // old state would overwrite the loaded value.
        ChangeAltControl();
        if (LevelShadowCaster.instance.Exists()) LevelShadowCaster.instance.ChangeShadows(showShadows);
        showFPS = ReadFlag(ShowFpsKey, false);
        SetToggle(showFPSToggle, showFPS);

        if (scrollSpeedSlider.Exists())
        {
            scrollSpeedSlider!.SetValueWithoutNotify(Preferences.GetFloat(ScrollSpeedKey, 1f));
            // Through the slider, so its range bounds the sensitivity a stored file can ask for.
            if (PlayerController.instance.Exists()) PlayerController.instance.lookPower = scrollSpeedSlider.Value;
        }
        if (targetPostProcess.Exists())
        {
            // The stored flag reaches the effect through the toggle, which ChangePostProcess
            // reads; without a toggle the effect stays as the scene has it.
            SetToggle(showHDRToggle, ReadFlag(ShowHdrKey, false));
            ChangePostProcess();
        }
        if (WeaponController.instance.Exists()) WeaponController.instance.autoFire = ReadFlag(AutoFireKey, ControlPrefs.AutoFireByDefault);
    }

    /// <summary>
    /// A stored on/off value: "True" or "False" in any letter case. The store only holds what
    /// <see cref="SaveOptions"/> wrote; anything else (a hand-edited file) reads as the default.
    /// </summary>
    public static bool ReadFlag(string key, bool defaultValue)
    {
        // A missing key yields the default's own text, so it passes through the same comparisons
        // as a stored value.
        string s = Preferences.GetString(key, defaultValue ? "true" : "false");
        if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
        return defaultValue;
    }

    private static string Flag(Toggle? t) => t.Exists() && t.IsOn ? "True" : "False";

    private static float SliderValue(Slider? s) => s.Exists() ? s.Value : 0f;

    /// <summary>
    /// Sets the value without notifying, so that filling the panel does not count as the player
    /// changing a setting.
    /// </summary>
    private static void SetSlider(Slider? s, float value) { if (s.Exists()) s.SetValueWithoutNotify(value); }

    private static void SetToggle(Toggle? t, bool on) { if (t.Exists()) t.SetIsOnWithoutNotify(on); }

    // ---- frame-rate meter and automatic graphics ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timeleft -= dt;
        // A frame that advanced no time (a stalled clock) says nothing about the rate.
        if (dt > 0f)
        {
            // Multiplying by the time scale cancels slow motion in the frame time: at scale 0.01 a
            // 60 FPS frame advances about 0.000167 s, and 0.01 / 0.000167 is still about 60.
            accum += Time.TimeScale / dt;
            frames++;
        }
        if (timeleft > 0f) return;
        // This is the mean of the per-frame rates, not frames over elapsed time: frames of 0.01 s
        // and 0.03 s give (100 + 33.3) / 2, about 66.7, where 2 / 0.04 would give 50. The zero
        // case avoids dividing by zero when no frame was counted.
        float rate = frames > 0 ? accum / frames : 0f;
        if (fpsCounter.Exists())
            fpsCounter!.Text = showFPS ? string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", rate) : "";
        // Rates from 35 to 55 leave the render scale alone, which keeps it from being stepped at
        // every reading. Each reading moves it by one step at most.
        if (rate > 55f)
        {
            if (fpsCounter.Exists()) fpsCounter.Color = FpsGood;
            if (autoGraphics) UpRenderScale();
        }
        else if (rate < 35f)
        {
            if (fpsCounter.Exists()) fpsCounter.Color = FpsLow;
            if (autoGraphics) DownRenderScale();
        }
        else if (fpsCounter.Exists()) fpsCounter.Color = FpsGood;
        timeleft = updateInterval;
        accum = 0f;
        frames = 0;
    }
}
