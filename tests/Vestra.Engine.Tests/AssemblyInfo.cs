// Tests run in parallel, except those in the ProcessWideState collection.
