using System.Text;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content;

/// <summary>
/// Ships the two text tables ("Text/Ru", "Text/Eng", embedded in this assembly) and the template
/// of the localization controller ("LangController") that each scene's settings object copies.
/// </summary>
public sealed class TextModule : IContentModule
{
    public const string RussianPath = "Text/Ru";
    public const string EnglishPath = "Text/Eng";
    public const string ControllerPath = "LangController";

    public void Register(SceneRegistry scenes)
    {
        Resources.Register(RussianPath, () => new TextAsset(RussianPath, ReadEmbedded(RussianPath)));
        Resources.Register(EnglishPath, () => new TextAsset(EnglishPath, ReadEmbedded(EnglishPath)));
        Resources.Register(ControllerPath, () =>
        {
            var template = GameObject.CreateTemplate(ControllerPath);
            template.AddComponent<LangController>();
            return template;
        });
    }

    /// <summary>
    /// The text of an embedded table, decoded as UTF-8 with any byte-order mark dropped. A table
    /// missing from the build reads as empty (every lookup then shows its marker) rather than
    /// stopping the game.
    /// </summary>
    public static string ReadEmbedded(string path)
    {
        using var stream = typeof(TextModule).Assembly.GetManifestResourceStream(path);
        if (stream == null)
        {
            Log.Error($"The text table '{path}' is not in the build.");
            return "";
        }
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
