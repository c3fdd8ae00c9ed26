namespace Coldwake.Engine;

/// <summary>The quality level as games usually reach it.</summary>
public static class QualitySettings
{
    public static int Level { get => RenderSettings.Active.QualityLevel; set => RenderSettings.Active.QualityLevel = value; }
    public static IReadOnlyList<string> Names => RenderSettings.QualityNames;
    public static int Count => RenderSettings.QualityNames.Length;
}
