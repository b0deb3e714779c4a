// The game's single services use static Active fields and the engine keeps one current host,
// so tests in this assembly must not run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
