namespace Coldwake.Engine;

/// <summary>Layer names for numbers 0..31, and masks built from them.</summary>
public static class Layers
{
    private static readonly string[] names = new string[32];

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int AllMask = ~0;

    static Layers() => Reset();

    /// <summary>Back to the built-in names only.</summary>
    public static void Reset()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Gives a layer number a name. A name belongs to one number.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        for (int i = 0; i < 32; i++) if (i != layer && names[i] == name) names[i] = "";
        names[layer] = name;
    }

    /// <summary>The number of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer > 31 ? "" : names[layer];

    /// <summary>A mask with the named layers set; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    public static bool InMask(int layer, int mask) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}
