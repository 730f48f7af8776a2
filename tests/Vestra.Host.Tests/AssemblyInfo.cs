// Tests run in parallel, each over a runtime and a log capture of its own, except those in the
// ProcessWideState collection.
