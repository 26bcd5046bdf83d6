using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.UI;
using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Menu;

/// <summary>
/// The stage list of one city: a scrolling column of rows, one per stage, showing the stars of unlocked
/// stages and a lock on the others. Rows are built as needed from the first row and never dropped; rows a
/// shorter city does not need are hidden. Opened with the city id.
/// </summary>
public sealed class StageForm : UIFormBase
{
    public const string FirstItemPath = "Scroll View/Viewport/Content/Item";
    public const string CloseBtnPath = "CloseBtn";

    private readonly List<StageItem> stageItems = new();
    private SceneObject? firstItem;
    private RectTransform? m_Content;

    /// <summary>The rows built so far, in display order.</summary>
    public IReadOnlyList<StageItem> StageItems => stageItems;

    /// <inheritdoc />
    protected override void OnInit()
    {
        firstItem = FindChild(FirstItemPath);
        m_Content = firstItem?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        BindButton(CloseBtnPath, BtnCallBack_Close);
        RegisterOpenListener<int>(OnOpen);
    }

    /// <summary>Shows the stages of <paramref name="cityId"/>.</summary>
    public void OnOpen(int cityId)
    {
        if (firstItem is null)
        {
            return;
        }
        var city = GameEntry.DataTable?.GetTable<CityEntity>()?.getData(cityId);
        if (city is null)
        {
            Log.Error($"StageForm: no city {cityId}; the list is left as it was.");
            return;
        }
        var first = city.GetStartLevel;
        var count = Math.Max(0, city.GetEndLevel - first + 1);
        var rows = Math.Max(count, stageItems.Count);
        for (var i = 0; i < rows; i++)
        {
            if (i >= count)
            {
                stageItems[i].Hide();
                continue;
            }
            if (i >= stageItems.Count)
            {
                stageItems.Add(BuildItem(i));
            }
            stageItems[i].Show(first + i);
        }
        FitContent(count);
    }

    /// <summary>Back to the national map.</summary>
    public void BtnCallBack_Close()
    {
        MenuFlow.ChangeProcedure(ProcedureState.Nation);
        Close();
    }

    /// <summary>A row's button: with energy, starts the stage for one energy and closes; without, opens the energy hint.</summary>
    internal void Challenge(int stageId)
    {
        if (MenuFlow.StartPaidStage(game =>
        {
            game.ChallengeStageById(stageId);
            return true;
        }))
        {
            Close();
        }
    }

    private StageItem BuildItem(int index)
    {
        var go = index == 0
            ? firstItem!
            : SceneObject.Instantiate(firstItem!, firstItem!.Transform.Parent);
        go.Name = index == 0 ? go.Name : "Item" + index.ToString(CultureInfo.InvariantCulture);
        if (index > 0 && go.GetComponent<RectTransform>() is { } rt && firstItem!.GetComponent<RectTransform>() is { } model)
        {
            rt.AnchoredPosition = model.AnchoredPosition - new Vector2(0f, index * Pitch(model));
        }
        return new StageItem(this, go);
    }

    // The column is as tall as its rows, so the list scrolls exactly over them.
    private void FitContent(int rows)
    {
        if (m_Content is null || firstItem?.GetComponent<RectTransform>() is not { } model)
        {
            return;
        }
        var height = rows * Pitch(model) + MenuFormTemplates.StageRowSpacing;
        m_Content.SizeDelta = new Vector2(m_Content.SizeDelta.X, height);
    }

    private static float Pitch(RectTransform row) => row.Size.Y + MenuFormTemplates.StageRowSpacing;

    /// <summary>One row of the list.</summary>
    public sealed class StageItem
    {
        private readonly StageForm m_Form;
        private readonly SceneObject m_itemGo;
        private readonly SceneObject? unlockedGo;
        private readonly SceneObject? lockGo;
        private readonly Text? stageIDText;
        private readonly List<SceneObject> stars = new();
        private int m_StageId;

        internal StageItem(StageForm form, SceneObject row)
        {
            m_Form = form;
            m_itemGo = row;
            unlockedGo = row.Find("Unlocked");
            lockGo = row.Find("Lock");
            stageIDText = row.Find("Id")?.GetComponent<Text>();
            if (unlockedGo is null || lockGo is null || stageIDText is null)
            {
                Log.Error($"StageForm: the row \"{row.Name}\" lacks Unlocked, Lock or Id.");
            }
            if (unlockedGo?.Find("Stars") is { } starsGo)
            {
                for (var i = 0; i < starsGo.Transform.ChildCount; i++)
                {
                    var slot = starsGo.Transform.GetChild(i);
                    if (slot.ChildCount > 0)
                    {
                        stars.Add(slot.GetChild(0).SceneObject);
                    }
                }
            }
            if (unlockedGo?.GetComponent<Button>() is { } button)
            {
                BindButton(button, BtnCallBack_Challenge);
            }
        }

        /// <summary>The row's object.</summary>
        public SceneObject Row => m_itemGo;

        /// <summary>The stage the row shows.</summary>
        public int StageId => m_StageId;

        /// <summary>The star marks, in order.</summary>
        public IReadOnlyList<SceneObject> Stars => stars;

        /// <summary>Shows the row for a stage: its number, and its stars when unlocked or the lock when not.</summary>
        public void Show(int stageId)
        {
            m_StageId = stageId;
            if (stageIDText is not null)
            {
                stageIDText.text = stageId.ToString(CultureInfo.InvariantCulture);
            }
            var saved = MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);
            // The "every stage open" assist opens the rest without stars.
            var earned = 0;
            if (saved.TryGetValue(stageId, out earned) || AssistSettings.OpenAll)
            {
                unlockedGo?.SetActive(true);
                for (var i = 0; i < stars.Count; i++)
                {
                    stars[i].SetActive(i < earned);
                }
                lockGo?.SetActive(false);
            }
            else
            {
                // The star marks keep their look; the hidden row shows none of them.
                lockGo?.SetActive(true);
                unlockedGo?.SetActive(false);
            }
            m_itemGo.SetActive(true);
        }

        /// <summary>Hides the row.</summary>
        public void Hide() => m_itemGo.SetActive(false);

        /// <summary>Starts the row's stage.</summary>
        public void BtnCallBack_Challenge() => m_Form.Challenge(m_StageId);
    }
}
