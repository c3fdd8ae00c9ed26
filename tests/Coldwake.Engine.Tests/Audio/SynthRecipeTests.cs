/*
 * Builds each named recipe with fixed arguments, hashes its raw samples and compares the result
 * with a stored digest. A second test follows one clip from unsynthesised to synthesised as its
 * properties are read.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>
/// The synthesised sounds are made when first read; these pin that every recipe still gives,
/// sample for sample, the sound it gave when it was made at once (the digests were taken from
/// that), and that a recipe made and never heard synthesises nothing.
/// </summary>
public class SynthRecipeTests
{
    /// <summary>
    /// Each key must have an arm in Make. Digests are upper-case hex, as Convert.ToHexString writes
    /// them, and the comparison is case-sensitive.
    /// </summary>
    public static TheoryData<string, string> Recipes => new()
    {
        { "burst", "4396B3FA43BAD373AFAE2D2B6DDF99DF" },
        { "loop", "EBB6504988C0BBB308593AF107EA437E" },
        { "gunshot", "53A284561539E396582F5722008C3BC0" },
        { "click", "4A880C8348DABA559256571D8B5B480E" },
        { "reload", "8EEC630261116A6A1507D362D295E791" },
        { "step-grass", "7D8E1FDB80339802C393487657659632" },
        { "step-wood", "F323DC34A52B8C03D36A13597E1BAE11" },
        { "step-water", "4CB5502CEF6B12ECE20329620E3B54B1" },
        { "growl", "D62302A0ADCB0DFA3C615F904E9E1F90" },
        { "thunder", "A5644E2CE0288BEF00D95B23002888AE" },
        { "rain", "E213CFC05A5CC69636891FF764872CD5" },
    };

    /// <summary>
    /// The arguments belong to the pinned result: changing one changes what is hashed, so its
    /// digest would no longer apply. An unknown key throws and fails its row.
    /// </summary>
    private static AudioClip Make(string kind) => kind switch
    {
        "burst" => Synth.NoiseBurst("Impact", 0.12f, 0.002f, 0.1f, 800f, 5000f, 27),
        "loop" => Synth.NoiseLoop("Wind", 1.5f, 200f, 1200f, 8),
        "gunshot" => Synth.Gunshot("Shot", 1.6f, 23),
        "click" => Synth.Click("Click", 1.3f, 4),
        "reload" => Synth.Reload("Reload", 24),
        "step-grass" => Synth.Footstep(FloorKind.Grass, 1),
        "step-wood" => Synth.Footstep(FloorKind.Wood, 2),
        "step-water" => Synth.Footstep(FloorKind.Water, 0),
        "growl" => Synth.Growl("Growl", 1.4f, 1.2f, 25),
        "thunder" => Synth.Thunder("Thunder", 2f, 5),
        "rain" => Synth.Rain("Rain", 1.5f, 6),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void A_recipe_is_the_same_sound_as_ever(string kind, string digest)
    {
        var clip = Make(kind);
        // The hash covers the bytes of the floats, so there is no tolerance: one differing bit in
        // one sample fails.
        Assert.Equal(digest, Convert.ToHexString(MD5.HashData(MemoryMarshal.AsBytes(clip.Samples.AsSpan()))));
    }

    [Fact]
    public void A_recipe_synthesises_once_when_first_read_and_not_before()
    {
        var clip = Synth.Gunshot("Shot", 1f, 21);
        // This has to come before Length is read, because by then the samples exist.
        Assert.False(clip.IsSynthesised);
        Assert.Equal("Shot", clip.Name);
        float length = clip.Length;
        Assert.True(clip.IsSynthesised);
        Assert.True(length > 0.5f);
        // Both reads must return the same array instance, so the samples are kept and not made
        // again.
        Assert.Same(clip.Samples, clip.Samples);
        // A clip built from a ready array has nothing to put off and counts as synthesised from
        // the start.
        Assert.True(new AudioClip("made", new float[10]).IsSynthesised);
    }
}
