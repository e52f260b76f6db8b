// The engine keeps a few process-wide services (the log, the random generator, the global scope,
// the update transmitter), so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
