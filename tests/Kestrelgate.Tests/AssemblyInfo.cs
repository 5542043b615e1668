// Game state lives in process-wide statics (as the game itself relies on), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
