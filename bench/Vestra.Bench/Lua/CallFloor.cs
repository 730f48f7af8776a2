using System.Diagnostics;
using System.Globalization;

namespace Vestra.Bench.Lua;

/// <summary>
/// The Lua call table measured side by side in one process: each round runs every row's plain way and
/// ours one after the other (in turn first), and each keeps its best round, so a busy machine slows
/// both alike. Run with <c>dotnet run -c Release --project bench/Vestra.Bench -- --call-floor [rounds]</c>.
/// </summary>
public static class CallFloor
{
    private const int CallsPerRun = 10_000;

    public static int Run(string[] args)
    {
        // "--call-floor profile N" runs row N's ours alone for a while, for a profiler to look at.
        bool profile = args is ["profile", _] or ["profile", _, "raw"];
        int rounds = profile ? 0 : args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
        var lua = new LuaCallsIntoHost();
        lua.Setup();
        var host = new HostCallsIntoLua();
        host.Setup();
        (string Row, Action Raw, Action Ours, int Calls)[] rows =
        [
            ("static Add(int, int)", lua.Raw_Static, lua.Vestra_Static, CallsPerRun),
            ("static Add, registered by hand", lua.Raw_Static, lua.Vestra_StaticByHand, CallsPerRun),
            ("method obj:Add(int, int)", lua.Raw_Method, lua.Vestra_Method, CallsPerRun),
            ("method, object with properties", lua.Raw_MethodWithProperties, lua.Vestra_MethodWithProperties, CallsPerRun),
            ("property get obj.Value", lua.Raw_PropertyGet, lua.Vestra_PropertyGet, CallsPerRun),
            ("property set obj.Value = i", lua.Raw_PropertySet, lua.Vestra_PropertySet, CallsPerRun),
            ("string argument", lua.Raw_StringArgument, lua.Vestra_StringArgument, CallsPerRun),
            ("string result", lua.Raw_StringResult, lua.Vestra_StringResult, CallsPerRun),
            ("host -> Lua add(a, b)", Repeat(() => host.RawPointers_PCall()), Repeat(() => host.Vestra_FunctionRef()), CallsPerRun),
        ];

        if (profile)
        {
            var row = rows[int.Parse(args[1], CultureInfo.InvariantCulture)];
            var run = args.Length == 3 ? row.Raw : row.Ours;
            long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 5;
            while (Stopwatch.GetTimestamp() < until)
            {
                run();
            }

            return 0;
        }

        var best = new double[rows.Length, 2];
        for (int i = 0; i < rows.Length; i++)
        {
            best[i, 0] = best[i, 1] = double.MaxValue;
        }

        // Warm: every method compiled at its final tier before any round counts (tiering finishes on a
        // background thread, which a busy machine delays), so a round never times a method mid-way.
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < rows.Length; i++)
            {
                for (int w = 0; w < 200; w++)
                {
                    rows[i].Raw();
                    rows[i].Ours();
                }
            }

            Thread.Sleep(1000);
        }

        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < rows.Length; i++)
            {
                for (int k = 0; k < 2; k++)
                {
                    int which = (k + round) % 2;
                    var run = which == 0 ? rows[i].Raw : rows[i].Ours;
                    long start = Stopwatch.GetTimestamp();
                    run();
                    double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / rows[i].Calls;
                    best[i, which] = Math.Min(best[i, which], ns);
                }
            }
        }

        Console.WriteLine($"Best of {rounds} alternating rounds of {CallsPerRun} calls, ns a call:");
        Console.WriteLine("| call | plain | ours | ours / plain | ours allocates |");
        Console.WriteLine("|---|---|---|---|---|");
        for (int i = 0; i < rows.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rows[i].Ours();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {rows[i].Row} | {best[i, 0]:0.0} | {best[i, 1]:0.0} | {best[i, 1] / best[i, 0]:0.00}x | {allocated} B |"));
        }

        lua.Cleanup();
        host.Cleanup();
        return 0;
    }

    private static Action Repeat(Action call) => () =>
    {
        for (int i = 0; i < CallsPerRun; i++)
        {
            call();
        }
    };
}
