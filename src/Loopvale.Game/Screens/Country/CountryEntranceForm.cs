using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Country;

/// <summary>
/// The entrance of the selected country over the globe: its flag and name and a "Go" button that spends one
/// energy and starts a stage in the country's current city. A press on the card itself dismisses it.
/// Opened with the nation id.
/// </summary>
public sealed class CountryEntranceForm : UIFormBase
{
    public const string FlagPath = "Ribbon/Flag";
    public const string NamePath = "Ribbon/Name";
    public const string GoPath = "Go";

    /// <summary>Resource folder of the flags; the nation id in decimal follows.</summary>
    public const string FlagFolder = "Flag/";

    private Image? imgFlag;
    private Text? txtName;
    private int m_countryId;

    /// <summary>The nation shown.</summary>
    public int CountryId => m_countryId;

    /// <inheritdoc />
    protected override void OnInit()
    {
        imgFlag = FindChild<Image>(FlagPath);
        txtName = FindChild<Text>(NamePath);
        if (FormTransform?.SceneObject.GetComponent<Button>() is { } background)
        {
            BindButton(background, EventTriggerCallBack_Enter);
        }
        BindButton(GoPath, BtnCallback_Go);
        RegisterOpenListener<int>(Open);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // The card belongs to the globe: a stage or the national map entered some other way than Go
        // (a stage started straight from the command line) must not find it still over the board.
        if (MenuFlow.IsProcedure(ProcedureState.Battle) || MenuFlow.IsProcedure(ProcedureState.Nation))
        {
            Close();
        }
    }

    /// <summary>Shows nation <paramref name="nationId"/>: its name and its flag at the flag's own size.</summary>
    public void Open(int nationId)
    {
        m_countryId = nationId;
        if (txtName is not null)
        {
            if (Enum.IsDefined(typeof(ENUM_Nation), nationId))
            {
                ScreenTexts.Show(txtName, "nation." + (ENUM_Nation)nationId);
            }
            else
            {
                // No such country: the bare id, in no language.
                ScreenTexts.Show(txtName, "");
                txtName.text = "0";
            }
        }
        if (imgFlag is null)
        {
            return;
        }
        var path = FlagFolder + nationId.ToString(CultureInfo.InvariantCulture);
        var flag = ResourceStore.Load<Sprite>(path);
        if (flag is null)
        {
            // No picture: a plain card in the flag's place keeps the ribbon whole.
            Log.Warning($"CountryEntranceForm: no flag at \"{path}\"; a plain card is shown.");
            imgFlag.Sprite = null;
            imgFlag.Color = StageFormKit.Grey;
            return;
        }
        imgFlag.Sprite = flag;
        imgFlag.Color = Color.White;
        imgFlag.SetNativeSize();
    }

    /// <summary>
    /// With energy: starts a stage in the nation's current city (its first city the first time, which is then
    /// remembered) for one energy, and closes. Without energy the energy hint opens and nothing is spent.
    /// </summary>
    public void BtnCallback_Go()
    {
        if (MenuFlow.StartPaidStage(StartInCurrentCity))
        {
            Close();
        }
    }

    private bool StartInCurrentCity(LoopvaleGame game)
    {
        var city = CityOf(m_countryId);
        if (city <= 0)
        {
            Log.Error($"CountryEntranceForm: nation {m_countryId} has no city to play.");
            return false;
        }
        game.ChallengeStageByCity(city);
        return true;
    }

    /// <summary>A press on the card dismisses it.</summary>
    public void EventTriggerCallBack_Enter() => Close();

    // The city the player last entered in the nation, else the nation's first city (remembered from now on).
    private static int CityOf(int nationId)
    {
        var cityInCountry = MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.CityInCountry);
        if (cityInCountry.TryGetValue(nationId, out var city))
        {
            return city;
        }
        var nation = GameEntry.DataTable?.GetTable<NationEntity>()?.getData(nationId);
        if (nation is null || nation.GetCitys.Length == 0)
        {
            return 0;
        }
        city = nation.GetCitys[0];
        cityInCountry.SetElement(nationId, city);
        return city;
    }
}
