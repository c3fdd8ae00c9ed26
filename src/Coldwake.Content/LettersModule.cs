/*
 * Supplies letters in two forms: the controller's list of them all, and the single sheets that lie
 * in levels. Register hands Resources a function that turns Catalogue into a controller template,
 * while Letter builds one usable object at a given place. The two meet only through the text ID,
 * and Letter does not look its arguments up in Catalogue, so a new letter needs matching IDs in
 * both.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content;

/// <summary>
/// Ships the letters controller ("LetterController") that each scene's settings object copies:
/// the catalogue of every letter in the game, chapter by chapter, in reading order.
/// </summary>
public sealed class LettersModule : IContentModule
{
    /// <summary>
    /// Serves as both the resource key and the template's own name, so code that loads the
    /// controller should use this constant.
    /// </summary>
    public const string ControllerPath = "LetterController";

    /// <summary>Each letter: its chapter number, the text ID of its body (also its identity) and of its signature.</summary>
    public static readonly (int chapter, string textID, string authorID)[] Catalogue =
    {
        (1, "letterSettlementOne", "authorMarina"),
        (1, "letterSettlementTwo", "authorPetrov"),
        (1, "letterVillageKitchen", "authorStepan"),
        (1, "letterVillageHouse", "authorNeighbour"),
        (1, "letterVillageBarn", "authorVet"),
        (1, "letterVillageHut", "authorBeekeeper"),
        (1, "letterVillageTruck", "authorDriver"),
        (1, "letterVillageShed", "authorSmith"),
        (1, "letterVillageChurch", "authorFatherIlya"),
        (2, "letterForestOne", "authorHunter"),
        (2, "letterForestTwo", "authorLinesman"),
        (2, "letterWorksGatehouse", "authorWatchman"),
        (2, "letterWorksLocker", "authorFitter"),
        (2, "letterWorksAidPost", "authorWorksNurse"),
        (2, "letterWorksSubstation", "authorElectrician"),
        (2, "letterWorksBoiler", "authorStoker"),
        (2, "letterWorksForeman", "authorForeman"),
        (2, "letterWorksControl", "authorDispatcher"),
        (3, "letterComplexOne", "authorDoctor"),
        (3, "letterComplexTwo", "authorShepherd"),
        (3, "letterComplexThree", "authorSexton"),
        (3, "letterComplexFour", "authorOrderly"),
        (3, "letterComplexFive", "authorGuard"),
        (3, "letterComplexSix", "authorNurse"),
        (3, "letterComplexSeven", "authorDutyGuard"),
        (4, "letterElderOne", "authorUnknown"),
        (4, "letterCitadelHut", "authorSentry"),
        (4, "letterCitadelGatehouse", "authorSergeant"),
        (4, "letterCitadelLibrary", "authorArchivist"),
        (4, "letterCitadelChapel", "authorChaplain"),
        (4, "letterCitadelBarracks", "authorPrivate"),
        (4, "letterCitadelMess", "authorQuartermaster"),
    };

    /// <summary>
    /// GameContent.Register calls this once for each runtime it sets up, after making that runtime
    /// current. This module adds no scene, only a resource.
    /// </summary>
    public void Register(SceneRegistry scenes)
    {
        // Resources receives a function, not a finished object: the template and its list are
        // built when that function is called.
        Resources.Register(ControllerPath, () =>
        {
            var template = GameObject.CreateTemplate(ControllerPath);
            var letters = template.AddComponent<LettersController>();
            foreach (var (chapter, textID, authorID) in Catalogue)
            {
                // Entries keep Catalogue's order. The text ID is also the letter's id, so renaming
                // a text changes the letter's identity. Chapter 2 becomes ChapterPrefix followed
                // by "2", formatted invariantly so that the ID does not depend on the machine's
                // culture.
                letters.allLetters.Add(new LettersController.OpenLetter
                {
                    id = textID,
                    chapterID = LettersController.ChapterPrefix + chapter.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    textID = textID,
                    authorID = authorID,
                });
            }
            return template;
        });
    }

    /// <summary>A letter lying in a level: a usable sheet of paper whose pack is itself alone.</summary>
    public static UsageObj Letter(string name, string textID, string authorID, System.Numerics.Vector3 at, float yaw = 0f)
    {
        var go = new GameObject(name) { Tag = UseController.UseTag, Layer = Kit.UseObjectsLayer };
        go.Transform.Position = at;
        go.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
        var box = go.AddComponent<BoxCollider>();
        // Larger than the visible sheet (0.24 by 0.01 by 0.32), which makes the thin paper easier
        // to hit.
        box.Size = new System.Numerics.Vector3(0.3f, 0.05f, 0.4f);
        box.IsTrigger = true;
        Kit.Part(go, "Sheet", Primitives.Cube, Kit.Mat("letterPaper", new Color(0.85f, 0.8f, 0.68f), new Color(0.12f, 0.11f, 0.09f)), System.Numerics.Vector3.Zero, new System.Numerics.Vector3(0.24f, 0.01f, 0.32f), shadows: false);
        var use = go.AddComponent<UsageObj>();
        use.objType = UsageObj.ObjType.Text;
        use.letterTextID = textID;
        use.letterTextAuthor = authorID;
        // Takes no arguments, so it can only work from the fields of the component: type, text ID
        // and author must be set before this call.
        use.SetLetter();
        return use;
    }
}
