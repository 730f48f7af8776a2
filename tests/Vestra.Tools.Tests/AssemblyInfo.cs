// The tool tests run the command line in process on workspaces of their own: they run in parallel.
