using Loopvale.Engine.Core;
using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Menu;

/// <summary>
/// The hall over the globe: the settings button, and the map button that offers the next country while
/// some nation is still locked.
/// </summary>
public sealed class HallForm : UIFormBase
{
    /// <summary>Path of the settings button.</summary>
    public const string SettingBtnPath = "SettingBtn";

    /// <summary>Path of the map button.</summary>
    public const string MapBtnPath = "MapBtn";

    private SceneObject? mapObj;
    private EventComponent? m_Events;
    private bool m_RecheckMap;

    /// <summary>The map button; null when the template lacks it.</summary>
    public SceneObject? MapObj => mapObj;

    /// <inheritdoc />
    protected override void OnInit()
    {
        BindButton(SettingBtnPath, BtnCallBack_Setting);
        mapObj = BindButton(MapBtnPath, BtnCallBack_Map)?.SceneObject;
        UpdateMapVisibility();
        m_Events = GameEntry.Event;
        m_Events?.AddListener(CommonEventId.NATION_UNLOCK, OnNationUnlock);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (m_RecheckMap)
        {
            m_RecheckMap = false;
            UpdateMapVisibility();
        }
    }

    /// <inheritdoc />
    protected override void OnBeforeDestroy()
    {
        m_Events?.RemoveListener(CommonEventId.NATION_UNLOCK, OnNationUnlock);
        m_Events = null;
    }

    /// <summary>Opens the settings, then counts a page switch.</summary>
    public void BtnCallBack_Setting()
    {
        GameEntry.UI?.OpenUIForm(UIFormId.Setting);
        MenuFlow.Game("the page switch")?.SwitchThePage();
    }

    /// <summary>Opens the dialog that unlocks the next country.</summary>
    public void BtnCallBack_Map() => GameEntry.UI?.OpenUIForm(UIFormId.UnlockCountry);

    /// <summary>Shows the map button exactly while fewer nations are unlocked than the nation table has rows.</summary>
    public void UpdateMapVisibility()
    {
        if (mapObj is not { IsDestroyed: false } map)
        {
            return;
        }
        var nations = GameEntry.DataTable?.GetTable<NationEntity>();
        var unlocked = MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations).Value.Count;
        map.SetActive(nations is not null && unlocked < nations.tableList.Count);
    }

    private void OnNationUnlock()
    {
        UpdateMapVisibility();
        // The globe adds the nation in its own listener, which may run after this one.
        m_RecheckMap = true;
    }
}
