using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Fills a HUD label with the text of <see cref="textID"/> in the current language, followed by
/// <see cref="addedPastText"/>. The label is filled a frame or two after it starts or is enabled,
/// which gives the scene's <see cref="LangController"/>, made at the same time, room to exist.
/// </summary>
public class LocalizedText : Behaviour
{
    public Label? targetText;
    public string textID = "";
    public string addedPastText = "";
    /// <summary>True: the label keeps its authored text.</summary>
    public bool isLoaded;

    protected override void OnEnable() => StartRoutine(LoadLoc(false));

    protected override void Start() => StartRoutine(LoadLoc(true));

    public IEnumerator LoadLoc(bool isWait)
    {
        if (isLoaded) yield break;
        yield return null;
        if (isWait) yield return null;
        if (!targetText.Exists()) targetText = GetComponent<Label>();
        var lang = LangController.instance;
        if (lang.Exists() && targetText.Exists())
            targetText!.Text = lang!.GetText(textID) + addedPastText;
    }

    public void ResetText() => StartRoutine(LoadLoc(true));
}
