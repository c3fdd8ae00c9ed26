using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Keeps a button out of reach while the game is in English: its first child (the button's
/// face) is hidden and the button stops taking presses; in Russian both come back.
/// </summary>
public class HideEnglish : Behaviour
{
    protected override void Update()
    {
        var lang = LangController.instance;
        if (!lang.Exists()) return;
        bool show;
        if (lang!.currLang == LangController.Language.Eng) show = false;
        else if (lang.currLang == LangController.Language.Rus) show = true;
        else return;

        if (Transform.ChildCount > 0)
        {
            var face = Transform.GetChild(0).GameObject;
            if (face.ActiveSelf != show) face.SetActive(show);
        }
        var button = GetComponent<Button>();
        if (button.Exists()) button.Interactable = show;
    }
}
