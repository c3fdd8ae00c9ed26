using System.Security.Cryptography;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>
/// The generated textures are painted when first read and straight into their bytes; these pin
/// that every generator still gives, byte for byte, the picture it gave when it painted pixel by
/// pixel at once (the digests were taken from that painter), and that nothing is painted before a
/// reader asks.
/// </summary>
public class TextureGenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static readonly Color Brick = new(0.55f, 0.27f, 0.2f), Mortar = new(0.55f, 0.53f, 0.5f, 0.9f);

    public static TheoryData<string, string> Pictures => new()
    {
        { "solid", "AF5F88DE79D1A6C08095FEA836686E26" },
        { "noise", "4813D8375BF00F8A3A8DAC79C80A0D3F" },
        { "noise-gravel", "702D7B4EB7ED5D321AB354DD7913024D" },
        { "bricks", "EC9D2982E6CC4933DB078DA1F3142A78" },
        { "planks", "9D84D7A7F731FD7FADC88611000F0F5F" },
        { "circle", "AC361327720123B890370D47B74F4D5B" },
        { "ring", "E4D38A9194DB0FD13599E741D31361B0" },
        { "checker", "5890672AD7FA6F4E748BD8EE023E961B" },
    };

    private static Texture Make(string kind) => kind switch
    {
        "solid" => TextureGen.Solid(new Color(1f, 0.2f, 0.1f, 0.5f), 8),
        "noise" => TextureGen.Noise(64, new Color(0.55f, 0.55f, 0.53f), new Color(0.85f, 0.85f, 0.82f), seed: 21),
        "noise-gravel" => TextureGen.Noise(48, new Color(0.35f, 0.33f, 0.3f), Color.White, seed: 24, cells: 32, octaves: 3),
        "bricks" => TextureGen.Bricks(64, Brick, Mortar, rows: 6, columns: 3, seed: 5),
        "planks" => TextureGen.Planks(64, new Color(0.5f, 0.36f, 0.22f), new Color(0.15f, 0.1f, 0.06f), planks: 5, seed: 9),
        "circle" => TextureGen.Circle(40, new Color(1f, 0.9f, 0.6f), softness: 0.3f),
        "ring" => TextureGen.Circle(33, Color.White, softness: 0.05f, ringWidth: 0.2f),
        "checker" => TextureGen.Checker(30, Color.Black, new Color(0.7f, 0.7f, 0.68f), cells: 7),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_generated_texture_is_the_same_picture_as_ever(string kind, string digest)
    {
        var t = Make(kind);
        Assert.Equal(digest, Convert.ToHexString(MD5.HashData(t.Pixels)));
    }

    [Fact]
    public void A_generated_texture_is_painted_by_its_first_reader_and_keeps_its_settings()
    {
        var t = TextureGen.Circle(16, Color.White);
        Assert.False(t.IsPainted);
        Assert.Equal((16, 16, TextureWrap.Clamp), (t.Width, t.Height, t.Wrap)); // known without painting
        int version = t.Version;
        Assert.True(t.IsPainted);
        Assert.Equal(16 * 16 * 4, t.Pixels.Length);
        Assert.Equal(version, t.Version); // reading again paints nothing more
    }
}
