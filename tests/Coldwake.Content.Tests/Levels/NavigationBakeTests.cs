using System.Security.Cryptography;
using Coldwake.Content;
using Coldwake.Engine;

namespace Coldwake.Content.Tests;

/// <summary>
/// The walkable grid of two shipped scenes, cell by cell: every span's cell, height and crossing
/// point (to the millimetre), its eight links and its region. The bake is written for speed; these digests were taken
/// from the bake before it was, so a faster bake that walks differently fails here. A change to
/// the Warehouse's or the proving ground's layout changes the grid too: then check the level
/// plays as it should and take the new digest from the failure.
/// </summary>
public class NavigationBakeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public NavigationBakeTests() => GameContent.Register(host.Runtime);
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(Warehouse.SceneName, 72823, "7F96455E8BD6056B87867C730FC22FEE")]
    [InlineData(ProvingGround.SceneName, 14212, "8A6A9E2DCAAC5BAF74CDB402C4995B0D")]
    public void A_shipped_scene_bakes_the_same_walkable_grid(string scene, int spans, string digest)
    {
        host.Runtime.Scenes.LoadNow(scene);
        var mesh = host.Runtime.GetSystem<NavigationSystem>().Mesh;
        Assert.Equal((spans, digest), (mesh.SpanCount, Digest(mesh)));
    }

    private static string Digest(NavMesh mesh)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var words = new int[14];
        var bytes = new byte[words.Length * 4];
        for (int i = 0; i < mesh.SpanCount; i++)
        {
            var (x, z, y, at) = mesh.SpanAt(i);
            words[0] = x; words[1] = z;
            // To the millimetre: a processor without fused multiply-add may round the last bit otherwise.
            words[2] = (int)MathF.Round(y * 1000f);
            words[3] = (int)MathF.Round(at.X * 1000f);
            words[4] = (int)MathF.Round(at.Y * 1000f);
            for (int d = 0; d < 8; d++) words[5 + d] = mesh.Neighbour(i, d);
            words[13] = mesh.Region(i);
            Buffer.BlockCopy(words, 0, bytes, 0, bytes.Length);
            md5.AppendData(bytes);
        }
        return Convert.ToHexString(md5.GetHashAndReset());
    }
}
