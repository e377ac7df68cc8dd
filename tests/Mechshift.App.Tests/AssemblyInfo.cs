// The program's tests open one window and drive the game, whose state lives in statics: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
