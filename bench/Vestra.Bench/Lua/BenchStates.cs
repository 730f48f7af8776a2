using Vestra.Lua;

namespace Vestra.Bench.Lua;

/// <summary>A state with our binding attached, the way the host attaches it.</summary>
internal sealed class OurState : IDisposable
{
    public OurState()
    {
        State = new KeraLua.Lua(openLibs: true);
        Svr = new LuaSvr(State.Handle, [new Provider()]);
        Svr.Init(null, null, LuaSvrFlags.None);
        // Scripts find this instance under the global name "counter", so the chunks that use it
        // depend on this exact spelling.
        Svr.SetValue("counter", new BenchCounter());
    }

    public KeraLua.Lua State { get; }

    public LuaSvr Svr { get; }

    public void Dispose() => State.Dispose();

    private sealed class Provider : ILuaRegistrationProvider
    {
        public int Order => 0;

        // As the generator writes a published type: typed functions, and an entry of its own for each.
        public unsafe LuaRegistration[] GetRegistrations() =>
        [
            L => LuaSvr.FromState(L).RegisterType<BenchCounter>("Counter", t => t
                .Property("Value", c => c.Value, (c, v) => c.Value = v)
                .Method("Add", (BenchCounter c, int a, int b) => c.Add(a, b))
                .Entry(LuaEntryKind.Getter, "Value", &BenchEntries.Counter_get_Value)
                .Entry(LuaEntryKind.Setter, "Value", &BenchEntries.Counter_set_Value)
                .Entry(LuaEntryKind.Method, "Add", &BenchEntries.Counter_Add)),
            L => LuaSvr.FromState(L).RegisterType<BenchFunctionsTable>("Bench", t => t
                .Static("Add", (int a, int b) => BenchFunctions.Add(a, b))
                .Static("Length", (string s) => BenchFunctions.Length(s))
                .Static("Name", () => BenchFunctions.Name())
                .Entry(LuaEntryKind.Static, "Add", &BenchEntries.Bench_Add)
                .Entry(LuaEntryKind.Static, "Length", &BenchEntries.Bench_Length)
                .Entry(LuaEntryKind.Static, "Name", &BenchEntries.Bench_Name)),

            // The same function registered by hand, without an entry: the generic thunk.
            L => LuaSvr.FromState(L).RegisterType<BenchFunctionsTable>("BenchByHand", t => t
                .Static("Add", (int a, int b) => BenchFunctions.Add(a, b))),
        ];
    }

    internal sealed class BenchFunctionsTable;
}

/// <summary>Loads a Lua chunk once and runs it by a registry reference with raw KeraLua calls.</summary>
internal static class Chunks
{
    public static int Load(KeraLua.Lua lua, string code)
    {
        if (lua.LoadString(code) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }

        // Ref pops the compiled function and keeps it in the registry, so loading leaves the stack
        // as it was.
        return lua.Ref(KeraLua.LuaRegistry.Index);
    }

    public static void Run(KeraLua.Lua lua, int reference)
    {
        lua.RawGetInteger(KeraLua.LuaRegistry.Index, reference);
        if (lua.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }
    }
}
