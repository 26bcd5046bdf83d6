using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.UI;

namespace Loopvale.Game.Maps;

/// <summary>The floating panel over a stage building: the stage number and up to three stars.</summary>
public sealed class LevelNodePanel
{
    /// <summary>Name of the panel's face: the screen rectangle that follows the building.</summary>
    public const string FaceName = "Face";

    /// <summary>Path of the stage number under the face.</summary>
    public const string LevelTextPath = "Title/Level";

    /// <summary>Path of the stars' parent under the face.</summary>
    public const string StarsPath = "Stars";

    private readonly SceneObject uiPanel;
    private readonly SceneObject[] stars;

    private LevelNodePanel(SceneObject panel, SceneObject[] starObjects, Text? title)
    {
        uiPanel = panel;
        stars = starObjects;
        Title = title;
    }

    /// <summary>The panel's node.</summary>
    public SceneObject UiPanel => uiPanel;

    /// <summary>The three stars, in order.</summary>
    public IReadOnlyList<SceneObject> Stars => stars;

    /// <summary>The stage number's label.</summary>
    public Text? Title { get; }

    /// <summary>Takes a panel made from its template and writes the stage number on it.</summary>
    public static LevelNodePanel Create(SceneObject panel, int stageId)
    {
        var face = panel.Find(FaceName) ?? panel;
        var title = face.Find(LevelTextPath)?.GetComponent<Text>();
        if (title is null)
        {
            Log.Warning($"LevelNodePanel: the panel of stage {stageId} has no \"{LevelTextPath}\"; it shows no number.");
        }
        else
        {
            title.text = stageId.ToString(CultureInfo.InvariantCulture);
        }
        var starsNode = face.Find(StarsPath)?.Transform;
        var starObjects = new SceneObject[starsNode is null ? 0 : Math.Min(3, starsNode.ChildCount)];
        for (var i = 0; i < starObjects.Length; i++)
        {
            starObjects[i] = starsNode!.GetChild(i).SceneObject;
        }
        return new LevelNodePanel(panel, starObjects, title);
    }

    /// <summary>Shows or hides the panel.</summary>
    public void SetActive(bool active) => uiPanel.SetActive(active);

    /// <summary>Star i shows exactly when i is below <paramref name="count"/>.</summary>
    public void SetStarsActive(int count)
    {
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i].SetActive(i < count);
        }
    }
}
