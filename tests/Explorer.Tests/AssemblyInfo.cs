// Each search already keeps every core busy (the built stages on as many games as there are
// cores), so the tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
