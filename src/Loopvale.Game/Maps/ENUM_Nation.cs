namespace Loopvale.Game.Maps;

/// <summary>Nation ids; the value is the key of the nation record.</summary>
public enum ENUM_Nation
{
    Japan = 1,
    USA = 2,
}
