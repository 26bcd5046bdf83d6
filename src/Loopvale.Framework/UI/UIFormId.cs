namespace VexFrame.UI;

/// <summary>
/// The screens, by the key of their row in the "UIForm" table. The row names the screen's class and
/// template; the framework itself knows no screen class. There is no value 0.
/// </summary>
public enum UIFormId
{
    /// <summary>The hall over the globe.</summary>
    HALL = 1,

    /// <summary>The dialog that unlocks the next country for stars.</summary>
    UnlockCountry = 2,

    /// <summary>A country's entrance; opened with the nation id (int).</summary>
    CountryEntrance = 3,

    /// <summary>The overlay of the national map.</summary>
    Country = 4,

    /// <summary>The stage list of a city; opened with the city id (int).</summary>
    Stage = 5,

    /// <summary>The stage screen.</summary>
    Battle = 6,

    /// <summary>The settlement after a stage.</summary>
    Settle = 7,

    /// <summary>The loading bar.</summary>
    Loading = 8,

    /// <summary>The hint shown when a stage is started without energy.</summary>
    VitalityHint = 9,

    /// <summary>The train-skin shop.</summary>
    Shop = 10,

    /// <summary>The lucky wheel; opened with a close callback (Action, may be null) and an open mode (int).</summary>
    Turntable = 11,

    /// <summary>The new-skin reveal; opened with the skin id (int).</summary>
    NewCar = 12,

    /// <summary>The settings.</summary>
    Setting = 13,

    /// <summary>The reward dialog; opened with award type, award parameter and open mode (three ints).</summary>
    Congratulations = 14,
}
