namespace Loopvale.Game.Content;

/// <summary>The build of a skin's train: each skin has a shape of its own, not only its colours.</summary>
public enum TrainKind
{
    /// <summary>A steam locomotive with boiler, chimney and cab.</summary>
    Steam,

    /// <summary>A diesel switcher: long hood, cab at the back.</summary>
    Diesel,

    /// <summary>A streamlined express with a sloping nose.</summary>
    Bullet,

    /// <summary>An electric locomotive with a roof pantograph.</summary>
    Electric,

    /// <summary>A tall tram with a row of windows and a trolley pole.</summary>
    Tram,

    /// <summary>An old-time steam engine: funnel chimney, cowcatcher, big drivers.</summary>
    Vintage,

    /// <summary>A snow plough engine with its blade in front.</summary>
    Plow,

    /// <summary>A heavy freight engine with a big headlamp.</summary>
    Heavy,

    /// <summary>A wooden railbus with a wide roof.</summary>
    Railbus,
}
