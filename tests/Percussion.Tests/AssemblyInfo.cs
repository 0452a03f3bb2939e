// Tests run in parallel: each host's runtime, game state and log are its own. Four threads finish the
// assembly as soon as all the machine's do (measured on a loaded 15-core machine: 22 s either way, the
// same with two), and leave the other cores to the real-window tests that `dotnet test Kestrom.slnx` runs
// beside it, whose timing a saturated machine upsets.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]
