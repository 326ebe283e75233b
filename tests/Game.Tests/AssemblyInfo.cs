// The game keeps run-wide statics (the stage index, the ad manager), as its scenes expect;
// tests of one assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
