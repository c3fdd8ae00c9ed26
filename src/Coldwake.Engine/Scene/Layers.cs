namespace Coldwake.Engine;

/// <summary>The layer names of one runtime, for numbers 0..31. <see cref="Layers"/> reads the current runtime's.</summary>
public sealed class LayerTable
{
    private readonly string[] names = new string[32];

    public LayerTable() => Reset();

    /// <summary>Back to the built-in names only.</summary>
    public void Reset()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Gives a layer number a name. A name belongs to one number.</summary>
    public void Define(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        for (int i = 0; i < 32; i++) if (i != layer && names[i] == name) names[i] = "";
        names[layer] = name;
    }

    /// <summary>The number of a named layer, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => (uint)layer > 31 ? "" : names[layer];

    /// <summary>A mask with the named layers set; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}

/// <summary>Layer names of the running game, and masks built from them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int AllMask = ~0;

    private static LayerTable S => GameRuntime.Current.Layers;

    /// <summary>Back to the built-in names only. Without a runtime there is nothing to reset.</summary>
    public static void Reset()
    {
        if (GameRuntime.HasCurrent) S.Reset();
    }

    /// <inheritdoc cref="LayerTable.Define"/>
    public static void Define(int layer, string name) => S.Define(layer, name);

    /// <inheritdoc cref="LayerTable.NameToLayer"/>
    public static int NameToLayer(string name) => S.NameToLayer(name);

    public static string LayerToName(int layer) => S.LayerToName(layer);

    /// <inheritdoc cref="LayerTable.GetMask"/>
    public static int GetMask(params string[] layerNames) => S.GetMask(layerNames);

    public static bool InMask(int layer, int mask) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}
