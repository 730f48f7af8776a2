using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "crowd")
{
    return Vestra.Bench.Characters.CrowdSideBySide.Run(args[1..]);
}

if (args is ["--call-floor", .. var rest])
{
    return Vestra.Bench.Lua.CallFloor.Run(rest);
}

// Anchored on a benchmark type: the content tools referenced here have a Program of their own.
BenchmarkSwitcher.FromAssembly(typeof(Vestra.Bench.Engine.FrameBenchmarks).Assembly).Run(args);
return 0;
