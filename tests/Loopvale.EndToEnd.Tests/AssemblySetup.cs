// Each test owns an X server and a game window; one at a time keeps them from starving each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
