// Client tests share the engine's process-wide log and statics; running them one at a time keeps one test's
// log lines and timing out of another's assertions.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
