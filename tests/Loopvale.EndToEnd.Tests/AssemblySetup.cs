// Each window test class owns its X server and its game window, so the classes run side by side; a few at
// a time, since each software-rendered window keeps several cores busy. The longest start first.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 12)]
[assembly: TestCollectionOrderer("Loopvale.EndToEnd.Tests.Support.LongestFirst", "Loopvale.EndToEnd.Tests")]
