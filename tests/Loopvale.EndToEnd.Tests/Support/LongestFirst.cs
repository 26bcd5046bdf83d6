using Xunit.Abstractions;

namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// Starts the window test classes that run longest first, so that none of them starts last and keeps the
/// run going alone at its end: the progress tests that keep the real clock, the shop, the all-stages walks
/// and the classes that play whole stages with the pointer, then the ones that draw many frames to compare
/// pictures, then the rest in name order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    // Longest first, as measured on a loaded machine; a class not named here comes after these.
    private static readonly string[] s_Longest =
    [
        // On the real clock: they take as long on a quiet machine as on a loaded one.
        nameof(ProgressWindowTests),
        nameof(ShopWindowTests),
        nameof(AllStagesWindowTests),
        nameof(MapWindowTests) + "." + nameof(MapWindowTests.CityWon),
        nameof(NextMoveWindowTests),
        nameof(MergedBoardWindowTests) + "." + nameof(MergedBoardWindowTests.Map),
        nameof(MapWindowTests) + "." + nameof(MapWindowTests.UsaBought),
        nameof(GuideWindowTests),
        nameof(OutlinedTextWindowTests),
        nameof(MergedBoardWindowTests),
    ];

    /// <inheritdoc />
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .OrderBy(Rank)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Rank(ITestCollection collection)
    {
        // A nested class may be named with "+" or with "." after its outer class.
        var shown = collection.DisplayName.Replace('+', '.');
        var rank = Array.FindIndex(s_Longest, name => shown.Contains("." + name, StringComparison.Ordinal));
        return rank < 0 ? s_Longest.Length : rank;
    }
}
