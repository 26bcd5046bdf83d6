using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using Loopvale.Game.Stage;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Progress for the <c>--scene</c> pictures that need a player further along than a fresh one: written into
/// the store as a saved game would hold it, before the scene walks on through the game's own buttons.
/// </summary>
internal static class ScenePrep
{
    /// <summary>Adds stars to the counter, as stages won would have.</summary>
    public static void GrantStars(int stars) =>
        LoopvaleGame.Instance?.NumericalSystem?.GetNumerical(Loopvale.Game.Currencies.Numerical.Star).ChangeValue(stars);

    /// <summary>Every stage of <paramref name="nation"/> won with three stars, every city open.</summary>
    public static void AllOpen(ENUM_Nation nation)
    {
        var memento = MementoManager.Instance;
        var stages = memento.Property<PropertDictionary>(MemoPropertyType.Stages);
        var citys = memento.Property<PropertIntList>(MemoPropertyType.Citys);
        var first = FirstStage(nation);
        for (var s = 0; s < NationalMap.StagesPerNation; s++)
        {
            stages.SetElement(first + s, 3);
        }
        for (var c = 1; c <= 4; c++)
        {
            citys.AddElement(((int)nation - 1) * 4 + c);
        }
        memento.SaveGameConfig();
    }

    /// <summary>
    /// A player part-way through <paramref name="nation"/>: the stages before it won with mixed stars, the
    /// next one open; returns that open stage.
    /// </summary>
    public static int PlayedInto(ENUM_Nation nation)
    {
        var memento = MementoManager.Instance;
        var stages = memento.Property<PropertDictionary>(MemoPropertyType.Stages);
        var citys = memento.Property<PropertIntList>(MemoPropertyType.Citys);
        int[] stars = [3, 3, 2, 3, 1, 2, 3];
        if (nation == ENUM_Nation.USA)
        {
            LoopvaleGame.Instance?.EarthSystem?.UnlockNation((int)ENUM_Nation.USA);
            for (var s = 1; s <= NationalMap.StagesPerNation; s++)
            {
                stages.SetElement(s, 3);
            }
            for (var c = 1; c <= 5; c++)
            {
                citys.AddElement(c);
            }
        }
        var first = FirstStage(nation);
        for (var i = 0; i < stars.Length; i++)
        {
            stages.SetElement(first + i, stars[i]);
        }
        var open = first + stars.Length;
        stages.SetElement(open, 0);
        citys.AddElement(nation == ENUM_Nation.USA ? 6 : 2);
        memento.SaveGameConfig();
        return open;
    }

    private static int FirstStage(ENUM_Nation nation) => ((int)nation - 1) * NationalMap.StagesPerNation + 1;
}
