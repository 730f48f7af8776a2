/*
 * Produces the text of the generated binding sources and of the Lua API reference, without writing
 * any files itself. Code builds the BindingModel and returns the sources by relative path;
 * Reference then takes that same model, runs the compiled registrations in a fresh Lua state and
 * describes what they registered. Both start a temporary LuaSvr, since only running a registration
 * shows which types it covers. FindRoot and Normalise help the caller to locate the repository and
 * compare text with files on disk.
 */
using System.Text;
using Vestra.Host.Script;
using Vestra.Host.Script.Engine;
using Vestra.Lua;

namespace Vestra.LuaBindgen;

/// <summary>Everything the generator writes, by path relative to the repository root.</summary>
internal static class Generator
{
    public const string ReferencePath = "docs/lua-api.md";
    public const string CodeFolder = "src/Vestra.Host/script/generated";

    public static Dictionary<string, string> Code(out BindingModel model)
    {
        model = new BindingModel(HandRegisteredTypes(), typeof(BindingAdditions));
        var writer = new CodeWriter();
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var list in ScriptSurface.Lists)
        {
            files[$"{CodeFolder}/{list.ClassName}.g.cs"] = writer.WriteList(list, model.Lists[list], registersAdapters: list == ScriptSurface.Engine);
        }

        files[$"{CodeFolder}/GeneratedAdapters.g.cs"] = writer.WriteAdapters();
        return files;
    }

    /// <summary>The reference, from the registrations compiled into this build.</summary>
    public static string Reference(BindingModel model)
    {
        using var state = new KeraLua.Lua(openLibs: true);
        // Taken before the server exists, so that the standard library's globals can be subtracted
        // afterwards.
        var before = Globals(state).Select(g => g.Name).ToHashSet(StringComparer.Ordinal);
        var recorded = new List<(string, int, LuaTypeDescription)>();
        LuaSvr? svr = null;
        // The providers are needed to construct the server, yet they have to read it. The lambda
        // defers that read until a registration runs, by which time svr must have been assigned.
        var providers = ScriptBridge.Registrations.Select(p => (ILuaRegistrationProvider)new RecordingProvider(p, () => svr!, recorded)).ToArray();
        svr = new LuaSvr(state.Handle, providers);
        try
        {
            svr.Init(null, null, LuaSvrFlags.ExtensionLibrary);
            // What no wrapped registration added is collected here. ToList finishes the comparison
            // before the loop appends to recorded.
            foreach (var d in svr.Registered.Except(recorded.Select(r => r.Item3)).ToList())
            {
                recorded.Add(("Value types of the binding (after the lists)", int.MaxValue, d));
            }

            var globals = Globals(state).Where(g => !before.Contains(g.Name)).ToList();
            return new ReferenceWriter(model).Write(recorded, globals);
        }
        finally
        {
            // Runs before the using declaration disposes the state that the server works on.
            svr.Close();
        }
    }

    /// <summary>Types that hand-written registrations of the lists already cover: the generator leaves them alone.</summary>
    private static List<Type> HandRegisteredTypes()
    {
        // Registrations from the generated namespace are left out. If they counted as
        // hand-written, types bound by the previous run would be skipped in this one and vanish
        // from the output.
        var hand = ScriptBridge.Registrations
            .SelectMany(p => p.GetRegistrations())
            .Where(r => r.Method.DeclaringType?.Namespace != "Vestra.Host.Script.Generated")
            .ToArray();
        using var state = new KeraLua.Lua(openLibs: true);
        var svr = new LuaSvr(state.Handle, [new FixedProvider(hand)]);
        try
        {
            svr.Init(null, null, LuaSvrFlags.None);
            return [.. svr.Registered.Where(d => d.IsPublished).Select(d => d.Type)];
        }
        finally
        {
            svr.Close();
        }
    }

    private static List<(string Name, string Kind)> Globals(KeraLua.Lua state)
    {
        // The chunk returns one sorted name=type entry per line, such as print=function, which is
        // split below into ("print", "function").
        const string code = "local t = {} for k, v in pairs(_G) do if type(k) == 'string' then t[#t + 1] = k .. '=' .. type(v) end end table.sort(t) return table.concat(t, '\\n')";
        if (state.DoString(code))
        {
            throw new InvalidOperationException(state.ToString(-1));
        }

        var text = state.ToString(-1);
        // Removes the returned string so that the stack is left as it was.
        state.Pop(1);
        return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Select(p => (p[0], p[1]))];
    }

    /// <summary>
    /// The working directory and its parents are searched first, then those of the program's own
    /// folder, which helps when it is started from outside the repository.
    /// </summary>
    public static string FindRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vestra.slnx")))
            {
                return dir.FullName;
            }
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vestra.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run from inside the repository (Vestra.slnx not found).");
    }

    /// <summary>
    /// Lets a checkout with Windows line endings compare equal. Callers apply it only to the text
    /// read from disk, so generated text has to use plain line feeds or it would be rewritten on
    /// each run.
    /// </summary>
    public static string Normalise(string s) => s.Replace("\r\n", "\n", StringComparison.Ordinal);

    private sealed class FixedProvider(LuaRegistration[] registrations) : ILuaRegistrationProvider
    {
        public int Order => 0;

        public LuaRegistration[] GetRegistrations() => registrations;
    }

    /// <summary>Notes which list each registration came from.</summary>
    private sealed class RecordingProvider(ILuaRegistrationProvider inner, Func<LuaSvr> svr, List<(string, int, LuaTypeDescription)> recorded) : ILuaRegistrationProvider
    {
        public int Order => inner.Order;

        public LuaRegistration[] GetRegistrations() =>
        [
            .. inner.GetRegistrations().Select(r => (LuaRegistration)(L =>
            {
                // Everything appended while r runs belongs to this list: with 40 entries before
                // and 43 after, Skip(40) yields the 3 new ones.
                int from = svr().Registered.Count;
                r(L);
                foreach (var d in svr().Registered.Skip(from))
                {
                    recorded.Add((ListTitle(inner), inner.Order, d));
                }
            })),
        ];

        /// <summary>
        /// A provider without an entry here appears under its own type name.
        /// </summary>
        private static string ListTitle(ILuaRegistrationProvider p) => p.GetType().Name switch
        {
            "LuaBinderEngine" => "Engine types",
            "LuaBinderUI" => "UI toolkit types",
            "LuaBinderTween" => "Tween types",
            "LuaBinderAdvertising" => "Advertising types",
            "LuaBinderApp" => "App types",
            var n => n,
        };
    }
}
