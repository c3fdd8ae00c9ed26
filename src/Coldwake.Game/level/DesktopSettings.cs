using System.Globalization;
using Coldwake.Engine;

namespace Coldwake.Game;

public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>How much the view moves by itself: the head's bob while walking and the kick of a shot.</summary>
public enum MotionComfort { Full, Reduced, Off }

/// <summary>
/// The settings a desktop player expects beside those of the phone game: the view, the HUD, the
/// window, the sound by kind, subtitles and motion comfort. They live in the preference store under
/// their own keys; every change is applied at once (the program reads them each frame, the view and
/// the HUD read them as they draw) and stored with the other settings.
/// </summary>
public static class DesktopSettings
{
    public const string FieldOfViewKey = "fieldOfView";
    public const string HudScaleKey = "hudScale";
    public const string CrosshairKey = "crosshair";
    public const string WindowModeKey = "windowMode";
    public const string VSyncKey = "vsync";
    public const string FrameCapKey = "frameCap";
    public const string MasterVolumeKey = "volumeMaster";
    public const string EffectsVolumeKey = "volumeEffects";
    public const string AmbienceVolumeKey = "volumeAmbience";
    public const string VoiceVolumeKey = "volumeVoice";
    public const string SubtitleSizeKey = "subtitleSize";
    public const string MotionComfortKey = "motionComfort";

    /// <summary>The horizontal field of view, in degrees, of a 16:9 window; other shapes keep its vertical angle.</summary>
    public const float MinFieldOfView = 60f, MaxFieldOfView = 110f, DefaultFieldOfView = 90f;
    public const float MinHudScale = 0.75f, MaxHudScale = 1.1f;
    public const float MinSubtitleSize = 0.75f, MaxSubtitleSize = 1.5f;
    public const int MaxFrameCap = 360;
    /// <summary>Aiming narrows the view by this factor: a gentle zoom, not a scope.</summary>
    public const float AimZoom = 0.82f;
    /// <summary>While aiming, shots kick the view this much less.</summary>
    public const float AimSteadiness = 0.5f;
    public const float ReferenceAspect = 16f / 9f;

    public static float fieldOfView = DefaultFieldOfView;
    public static float hudScale = 1f;
    public static bool crosshair = true;
    public static WindowMode windowMode = WindowMode.Windowed;
    public static bool vsync = true;
    public static int frameCap;
    public static float masterVolume = 1f, effectsVolume = 1f, ambienceVolume = 1f, voiceVolume = 1f;
    public static float subtitleSize = 1f;
    public static MotionComfort motionComfort = MotionComfort.Full;

    /// <summary>Goes up with every change, so the program applies the window settings only when they move.</summary>
    public static int version;

    public static void Changed() => version++;

    /// <summary>Vertical angle of the view for a horizontal one measured on a 16:9 window.</summary>
    public static float VerticalFov(float horizontalAt16x9)
    {
        float h = Math.Clamp(horizontalAt16x9, 1f, 179f) * MathEx.Deg2Rad;
        return 2f * MathF.Atan(MathF.Tan(h / 2f) / ReferenceAspect) * MathEx.Rad2Deg;
    }

    /// <summary>Horizontal angle a vertical one spans on a window of this shape.</summary>
    public static float HorizontalFov(float vertical, float aspect)
        => 2f * MathF.Atan(MathF.Tan(vertical * MathEx.Deg2Rad / 2f) * aspect) * MathEx.Rad2Deg;

    /// <summary>Share of the head bob and of the shots' kick the comfort setting keeps.</summary>
    public static float MotionShare => motionComfort switch { MotionComfort.Off => 0f, MotionComfort.Reduced => 0.35f, _ => 1f };

    private static bool loaded;

    /// <summary>Reads the stored settings once per run; later scenes keep what the player changed since.</summary>
    public static void EnsureLoaded()
    {
        if (!loaded) Load();
    }

    public static void Load()
    {
        loaded = true;
        fieldOfView = Clamp(Preferences.GetFloat(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView, DefaultFieldOfView);
        hudScale = Clamp(Preferences.GetFloat(HudScaleKey, 1f), MinHudScale, MaxHudScale, 1f);
        crosshair = Flag(CrosshairKey, true);
        windowMode = Enum.IsDefined((WindowMode)Preferences.GetInt(WindowModeKey, 0)) ? (WindowMode)Preferences.GetInt(WindowModeKey, 0) : WindowMode.Windowed;
        vsync = Flag(VSyncKey, true);
        frameCap = Math.Clamp(Preferences.GetInt(FrameCapKey, 0), 0, MaxFrameCap);
        masterVolume = Clamp(Preferences.GetFloat(MasterVolumeKey, 1f), 0f, 1f, 1f);
        effectsVolume = Clamp(Preferences.GetFloat(EffectsVolumeKey, 1f), 0f, 1f, 1f);
        ambienceVolume = Clamp(Preferences.GetFloat(AmbienceVolumeKey, 1f), 0f, 1f, 1f);
        voiceVolume = Clamp(Preferences.GetFloat(VoiceVolumeKey, 1f), 0f, 1f, 1f);
        subtitleSize = Clamp(Preferences.GetFloat(SubtitleSizeKey, 1f), MinSubtitleSize, MaxSubtitleSize, 1f);
        motionComfort = Enum.IsDefined((MotionComfort)Preferences.GetInt(MotionComfortKey, 0)) ? (MotionComfort)Preferences.GetInt(MotionComfortKey, 0) : MotionComfort.Full;
        Changed();
    }

    public static void Save()
    {
        Preferences.SetFloat(FieldOfViewKey, fieldOfView);
        Preferences.SetFloat(HudScaleKey, hudScale);
        Preferences.SetString(CrosshairKey, crosshair.ToString());
        Preferences.SetInt(WindowModeKey, (int)windowMode);
        Preferences.SetString(VSyncKey, vsync.ToString());
        Preferences.SetInt(FrameCapKey, frameCap);
        Preferences.SetFloat(MasterVolumeKey, masterVolume);
        Preferences.SetFloat(EffectsVolumeKey, effectsVolume);
        Preferences.SetFloat(AmbienceVolumeKey, ambienceVolume);
        Preferences.SetFloat(VoiceVolumeKey, voiceVolume);
        Preferences.SetFloat(SubtitleSizeKey, subtitleSize);
        Preferences.SetInt(MotionComfortKey, (int)motionComfort);
        Preferences.Save();
    }

    // A hand-edited or damaged value falls back to the default rather than to an unusable extreme.
    private static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    private static bool Flag(string key, bool fallback)
        => bool.TryParse(Preferences.GetString(key, fallback.ToString(CultureInfo.InvariantCulture)), out var b) ? b : fallback;
}
