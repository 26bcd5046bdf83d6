/*
 * Supplies the fixed event names that callers hand to SDKSystem.PostEvent or TrackEvent, which
 * forward the string unchanged to the analytics control. With the float overload of PostEvent, the
 * name also serves as the parameter name, so editing a text here changes both. Until
 * SDKSystem.Initialize has created that control, a posted name goes nowhere and raises no error.
 */
namespace Loopvale.Game.Platform;

/// <summary>Analytics event names posted through the hub. The Chinese names pair an ASCII "(" with a full-width "）"; they are sent as they are.</summary>
public static class QuilConfig
{
    /// <summary>
    /// The bracketed part alone separates this text from the _Ad one: 普通按钮 (ordinary button) here,
    /// 广告 (advert) there.
    /// </summary>
    public const string LevelReset_Show = "关卡重置展示(普通按钮）";
    public const string LevelReset_Click = "关卡重置点击(普通按钮）";
    public const string LevelReset_Show_Ad = "关卡重置展示(广告）";
    public const string LevelReset_Click_Ad = "关卡重置点击(广告）";
    /// <summary>
    /// The text reports that the advert was watched successfully, not merely that something was
    /// shown.
    /// </summary>
    public const string LevelReset_Show_Succeed = "关卡重置观看广告成功";
    public const string LevelSkip_Show = "关卡跳过展示";
    /// <summary>
    /// Contains 按钮 (button), which the matching LevelHint_Click text lacks, so one group's wording
    /// can't be derived from another's.
    /// </summary>
    public const string LevelSkip_Click = "关卡跳过按钮点击";
    public const string LevelSkip_Show_Succeed = "关卡跳过观看广告成功";
    public const string LevelHint_Show = "关卡线索展示";
    public const string LevelHint_Click = "关卡线索点击";
    public const string LevelHint_Show_Succeed = "关卡线索观看广告成功";
    /// <summary>
    /// From here on the text repeats the identifier, but as a separate literal: renaming the
    /// constant leaves the sent name unchanged.
    /// </summary>
    public const string Insert_Shop = "Insert_Shop";
    public const string Insert_Shop_Click = "Insert_Shop_Click";
    public const string Insert_Setting = "Insert_Setting";
    public const string Insert_Setting_Click = "Insert_Setting_Click";
    public const string Insert_Turntable = "Insert_Turntable";
    public const string Insert_Turntable_Click = "Insert_Turntable_Click";
    public const string Insert_Level = "Insert_Level";
    public const string Insert_Level_Click = "Insert_Level_Click";
    public const string Insert_Map = "Insert_Map";
    public const string Insert_Map_Click = "Insert_Map_Click";
    public const string Insert_Air = "Insert_Air";
    public const string Insert_Air_Click = "Insert_Air_Click";
    public const string Insert_Settle = "Insert_Settle";
    public const string Insert_Settle_Click = "Insert_Settle_Click";
    public const string Vitality_Show = "Vitality_Show";
    public const string Vitality_Click = "Vitality_Click";
    public const string Vitality_Get = "Vitality_Get";
    public const string Turn_Coin_Click = "Turn_Coin_Click";
    public const string Turn_Coin_Get = "Turn_Coin_Get";
    public const string Turn_Video_Click = "Turn_Video_Click";
    public const string Turn_Video_Show = "Turn_Video_Show";
    public const string Turn_Video_Get = "Turn_Video_Get";
    /// <summary>
    /// The trailing 2 is part of the sent text, so Turn_Coin_Click and Turn_Coin_Click2 go out as
    /// different events.
    /// </summary>
    public const string Turn_Coin_Click2 = "Turn_Coin_Click2";
    public const string Turn_Coin_Get2 = "Turn_Coin_Get2";
    public const string Turn_Video_Click2 = "Turn_Video_Click2";
    public const string Turn_Video_Show2 = "Turn_Video_Show2";
    public const string Turn_Video_Get2 = "Turn_Video_Get2";
    public const string Congra_Double_Show = "Congra_Double_Show";
    public const string Congra_Double_Click = "Congra_Double_Click";
    public const string Congra_Double_Get = "Congra_Double_Get";
    public const string Congra_Double_Show2 = "Congra_Double_Show2";
    public const string Congra_Double_Click2 = "Congra_Double_Click2";
    public const string Congra_Double_Get2 = "Congra_Double_Get2";
}
