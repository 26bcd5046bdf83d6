// Engine state is static; the touch test steps the real loop.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
