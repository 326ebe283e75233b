// The game keeps run-wide statics (the stage index, the controller); a test that plays in this
// process therefore runs alone.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
