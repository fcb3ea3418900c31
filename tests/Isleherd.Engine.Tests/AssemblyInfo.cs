// The platform's log, preference store and data folder are process-wide, so tests that touch
// them must not run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
