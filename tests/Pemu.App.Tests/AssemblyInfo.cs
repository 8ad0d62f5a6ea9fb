// Window tests share one virtual screen and its pointer: run one at a time, so one test's window never covers
// another's while it is looked at or clicked.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
