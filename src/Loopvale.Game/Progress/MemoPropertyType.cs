namespace Loopvale.Game.Progress;

/// <summary>
/// The saved progress properties. The value, narrowed to a byte, is the property's key in the saved
/// text, so existing values must never be renumbered.
/// </summary>
public enum MemoPropertyType
{
    /// <summary><see cref="PropertInt"/>: coin balance.</summary>
    Coin = 0,

    /// <summary><see cref="PropertInt"/>: star balance.</summary>
    Star = 1,

    /// <summary><see cref="PropertInt"/>: energy.</summary>
    Vitality = 2,

    /// <summary><see cref="PropertInt"/>: id of the equipped train skin.</summary>
    Skin = 3,

    /// <summary><see cref="PropertIntList"/>: ids of owned train skins.</summary>
    Skins = 4,

    /// <summary><see cref="PropertInt"/>: nation of the last started stage.</summary>
    Nation = 5,

    /// <summary><see cref="PropertIntList"/>: unlocked nations, in unlock order.</summary>
    Nations = 6,

    /// <summary><see cref="PropertInt"/>: city of the last started stage, or the city just unlocked.</summary>
    City = 7,

    /// <summary><see cref="PropertIntList"/>: unlocked cities, in unlock order.</summary>
    Citys = 8,

    /// <summary><see cref="PropertInt"/>: id of the last started stage.</summary>
    Stage = 9,

    /// <summary><see cref="PropertDictionary"/>: stage id → best stars (0 to 3); an entry means unlocked.</summary>
    Stages = 10,

    /// <summary><see cref="PropertInt"/>: number of stage starts over all stages.</summary>
    TotalOfChallenges = 11,

    /// <summary><see cref="PropertDictionary"/>: stage id → number of starts.</summary>
    ChallengeCountByStage = 12,

    /// <summary><see cref="PropertStr"/>: local date and time of the last orderly quit.</summary>
    LastExitTime = 13,

    /// <summary><see cref="PropertDictionary"/>: skin id → rewarded videos watched towards it.</summary>
    SkinToWatchTheVideo = 14,

    /// <summary><see cref="PropertInt"/>: fill level of the settlement reward box.</summary>
    BoxAward = 15,

    /// <summary><see cref="PropertDictionary"/>: nation id → last city entered there.</summary>
    CityInCountry = 16,

    /// <summary><see cref="PropertDictionary"/>: stage id → number of successful finishes.</summary>
    ChallengeSucceedCountByStage = 17,

    /// <summary>
    /// <see cref="PropertStr"/>: a won play's reward not yet taken on its settlement, "stage:stars:box" (box 1
    /// when that win filled the reward box); "" when none is due. A build without this key keeps it as it
    /// stands, so an older game reads and rewrites the file unharmed.
    /// </summary>
    UnclaimedReward = 18,
}
