/*
 * Builds the game's audio clips through Synth on first request and keeps them in static fields, so
 * later requests get the same object. Footsteps are cached as one array per floor kind, while the
 * other sounds each have their own field behind a property.
 */
using Coldwake.Engine;

namespace Coldwake.Content;

/// <summary>Every sound of the game, synthesised once on first use and shared.</summary>
public static class Sounds
{
    private static readonly Dictionary<FloorKind, AudioClip[]> footsteps = new();
    private static AudioClip? click, switchStart, switchEnd, healUse, rain, pistol, rifle, shotgun, reload, growl, impact, crateBreak;

    /// <summary>
    /// Returns the cached array itself, not a copy, so a caller that writes to it changes the
    /// footsteps for every later caller. Its four clips differ only in the variant number, 0 to 3.
    /// </summary>
    public static AudioClip[] Footsteps(FloorKind floor)
    {
        if (!footsteps.TryGetValue(floor, out var set))
        {
            set = new[] { Synth.Footstep(floor, 0), Synth.Footstep(floor, 1), Synth.Footstep(floor, 2), Synth.Footstep(floor, 3) };
            footsteps[floor] = set;
        }
        return set;
    }

    /// <summary>
    /// The assignment runs only while the field is null, so synthesis costs time at the first read
    /// and not at start-up.
    /// </summary>
    public static AudioClip Click => click ??= Synth.Click("FlashlightClick", 1.3f);
    public static AudioClip SwitchStart => switchStart ??= Synth.Click("SwitchStart", 0.7f, 11);
    public static AudioClip SwitchEnd => switchEnd ??= Synth.Reload("SwitchEnd", 12);
    public static AudioClip HealUse => healUse ??= Synth.NoiseBurst("HealUse", 0.5f, 0.05f, 0.4f, 1500f, 6000f, 13);
    public static AudioClip Rain => rain ??= Synth.Rain("Rain", 4f);
    public static AudioClip PistolShot => pistol ??= Synth.Gunshot("PistolShot", 0.8f, 21);
    public static AudioClip RifleShot => rifle ??= Synth.Gunshot("RifleShot", 1.1f, 22);
    public static AudioClip ShotgunShot => shotgun ??= Synth.Gunshot("ShotgunShot", 1.6f, 23);
    public static AudioClip Reload => reload ??= Synth.Reload("Reload", 24);
    public static AudioClip Growl => growl ??= Synth.Growl("Growl", 1.4f, 1f, 25);
    public static AudioClip Impact => impact ??= Synth.NoiseBurst("Impact", 0.12f, 0.002f, 0.1f, 800f, 5000f, 27);
    public static AudioClip CrateBreak => crateBreak ??= Synth.NoiseBurst("CrateBreak", 0.4f, 0.004f, 0.35f, 200f, 2500f, 28);
}
