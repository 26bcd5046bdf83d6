// Each window test class owns its X server and its game window, so the classes run side by side: about one
// a core, since most of them wait on the pointer or the game's clock and only the walks draw all they can.
// The longest start first, so that none of them starts late.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 16)]
[assembly: TestCollectionOrderer("Loopvale.EndToEnd.Tests.Support.LongestFirst", "Loopvale.EndToEnd.Tests")]
