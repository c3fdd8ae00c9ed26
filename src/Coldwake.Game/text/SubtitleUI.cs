using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// One subtitle line at a time, "speaker: line": lines wait in a queue, each stays for 0.15 s per
/// character of the whole label, and the next follows after a one-second blank gap with a quick
/// fade in. Texts are looked up when a line comes up, in the language of that moment.
/// </summary>
public class SubtitleUI : Behaviour
{
    /// <summary>One line: the speaker's text ID and the line's text ID.</summary>
    public sealed class SubtitleText
    {
        public string name = "";
        public string text = "";
    }

    public const float SecondsPerChar = 0.15f;
    public const float GapSeconds = 1f;
    public const float FadeInSeconds = 0.1f;

    public static SubtitleUI? instance;

    public Label? subtitlePlace;
    public float showToNext;
    public List<SubtitleText> subtitleQueue = new();
    public SubtitleText? currText;

    [NotCopied] private bool changing;
    // The idle fade is started once when the queue runs dry rather than again every frame: the
    // label is empty by then, and a fresh tween per frame would only make garbage.
    [NotCopied] private bool idleFading;

    protected override void Awake() => instance = this;

    protected override void Start() => StartRoutine(TextShow());

    public void AddMessages(List<SubtitleText> newMessages)
    {
        foreach (var m in newMessages) subtitleQueue.Add(m);
    }

    public IEnumerator TextShow()
    {
        while (true)
        {
            if (showToNext > 0f) showToNext -= Time.DeltaTime;
            else if (subtitleQueue.Count > 0)
            {
                changing = true;
                yield return StartRoutine(GetNewText());
                changing = false;
            }
            else if (!idleFading)
            {
                FadeOut();
                idleFading = true;
            }
            else if (subtitlePlace.Exists()) subtitlePlace.Text = "";
            yield return null;
        }
    }

    public IEnumerator GetNewText()
    {
        FadeOut();
        yield return new WaitSeconds(GapSeconds);
        if (subtitleQueue.Count == 0) yield break;
        currText = subtitleQueue[0];
        subtitleQueue.RemoveAt(0);
        var lang = LangController.instance;
        string line = lang.Exists() ? lang.GetText(currText.name) + ": " + lang.GetText(currText.text) : ": ";
        if (subtitlePlace.Exists())
        {
            subtitlePlace!.Text = line;
            Tween.AlphaFade(subtitlePlace, 1f, FadeInSeconds);
        }
        showToNext = line.Length * SecondsPerChar;
        idleFading = false;
    }

    /// <summary>True while the gap before the next line runs.</summary>
    public bool IsChanging => changing;

    private void FadeOut()
    {
        if (!subtitlePlace.Exists()) return;
        Tween.AlphaFade(subtitlePlace!, 0f, 1f);
        subtitlePlace!.Text = "";
    }
}
