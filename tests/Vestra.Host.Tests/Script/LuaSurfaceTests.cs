/*
 * Checks the whole Lua surface by walking the type descriptions registered on the fixture's server
 * and calling their members from Lua. The walks share one path: InstanceOf makes an object,
 * SetValue parks it in the global walk_obj, ArgumentsFor turns parameter types into Lua text, and
 * Try or the fixture's Run executes the snippet. Misses are gathered in a list and asserted at the
 * end, so one run names all of them. The remaining tests compare generator output with the files
 * on disk, and check registration order, callbacks, frame tasks and key constants.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Vestra.Engine.Scene;
using Vestra.Host.Script;
using Vestra.Lua;
using Vestra.LuaBindgen;

namespace Vestra.Host.Tests.Script;

/// <summary>The whole registered surface: generated code and reference up to date, every type reachable, lists in order.</summary>
public sealed partial class LuaSurfaceTests : IDisposable
{
    /// <summary>
    /// Serves only as a sort key in Answers: a name starting with one of these is tried earlier.
    /// The match is a bare ordinal prefix, so "To" also takes in a name like "Toggle".
    /// </summary>
    private static readonly string[] s_safeStaticPrefixes = ["Get", "Is", "Has", "Evaluate", "Lerp", "To", "Find", "Create"];
    /// <summary>
    /// Answers leaves out instance methods whose names start with one of these, because the walk
    /// keeps using the same object after each failed call. Static functions are not filtered by it.
    /// </summary>
    private static readonly string[] s_destructiveMethods = ["Destroy", "Dispose", "Kill", "Clear", "Delete", "Unload", "Stop", "Remove"];
    /// <summary>
    /// xUnit builds a new test class instance for each test, so globals such as walk_obj do not
    /// carry over from one test to another.
    /// </summary>
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_checked_in_bindings_and_reference_are_what_the_generator_writes()
    {
        var root = Generator.FindRoot();
        // Code must run first, because the model it hands out is what Reference renders below.
        var code = Generator.Code(out var model);
        foreach (var (path, text) in code)
        {
            var full = Path.Combine(root, path);
            Assert.True(File.Exists(full), $"{path} is missing: run `dotnet run --project src/Vestra.LuaBindgen`");
            // Only the text from disk is normalised; the generator's text is compared as it comes,
            // so it has to be in normalised form already.
            Assert.True(Generator.Normalise(File.ReadAllText(full)) == text, $"{path} is out of date: run `dotnet run --project src/Vestra.LuaBindgen`");
        }

        var reference = Generator.Normalise(File.ReadAllText(Path.Combine(root, Generator.ReferencePath)));
        Assert.True(reference == Generator.Reference(model), $"{Generator.ReferencePath} is out of date: run `dotnet run --project src/Vestra.LuaBindgen`");
    }

    [Fact]
    public async Task The_registrations_rehearse_without_Lua_on_a_worker_thread()
    {
        // The rehearsal swallows faults (the attach reports them), so each list is run here directly too.
        Vestra.Host.Script.Generated.GeneratedEngineBindings.Rehearse();
        Vestra.Host.Script.Generated.GeneratedUIBindings.Rehearse();
        Vestra.Host.Script.Generated.GeneratedTweenBindings.Rehearse();
        // The time limit turns a rehearsal that hangs into a TimeoutException instead of a test
        // run that does not end.
        await ScriptBridge.PrepareInBackground().WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// The false cases each break a different part: a misspelt member, a misspelt type, no type at
    /// all, and a type with nothing after the dot.
    /// </summary>
    [Theory]
    [InlineData("Input.SetKey", true)]
    [InlineData("Input.SetKye", false)]
    [InlineData("Inptu.SetKey", false)]
    [InlineData("SetKey", false)]
    [InlineData("Input.", false)]
    public void A_left_out_member_must_name_a_public_member_of_a_published_type(string entry, bool resolves)
    {
        var published = new Dictionary<string, Type> { ["Input"] = typeof(Vestra.Engine.Platform.InputState) };

        // Entries that resolve are dropped from the result and the others come back unchanged, so
        // "Input.SetKye" is expected back as a list of one.
        Assert.Equal(resolves ? [] : [entry], BindingModel.UnresolvedMembers(published, [entry]));
    }

    [Fact]
    public void Attaching_registers_every_list_without_an_error_and_in_order_0_to_3()
    {
        Assert.Empty(_f.Errors);
        var orders = new List<int>();
        // The wrappers all write to the same list, which therefore holds one number per
        // registration run, in the order of running.
        var recording = ScriptBridge.Registrations.Select(p => new OrderRecorder(p, orders)).ToArray();
        // A second Lua state, apart from the fixture's, lets the recording providers be attached
        // from the start.
        using var state = new KeraLua.Lua(openLibs: true);
        var svr = new LuaSvr(state.Handle, recording);
        svr.Init(null, null, LuaSvrFlags.ExtensionLibrary);
        svr.Close();
        // A sequence equal to its own sorted copy never steps back: 0, 0, 1, 2, 3 passes and 0, 2,
        // 1, 3 fails. Repeats are expected, since a provider may hold many registrations.
        Assert.Equal(orders.Order(), orders);
        // Distinct keeps first appearances, so this also fails when one of the four providers ran
        // no registration.
        Assert.Equal([0, 1, 2, 3], orders.Distinct());
        var names = svr.Registered.Select(d => d.LuaName).ToHashSet();
        // The first set is the required minimum; further registered names do not fail the test.
        Assert.Superset(new HashSet<string> { "SceneObject", "Camera", "Material", "Mesh", "RenderTexture", "Light", "Quality", "SystemInfo", "Preferences", "KeyCode", "Canvas", "CanvasGroup", "Sequence", "Tweener", "Ease", "LuaHelper", "ListInt", "String" }, names);
    }

    /// <summary>
    /// Walks the reference's type headings and calls at least one member of each registered type from
    /// Lua: a constant, a property of the class table or of an instance, or a function of the class table.
    /// </summary>
    [Fact]
    public void Every_type_in_the_reference_answers_a_call_from_Lua()
    {
        var reference = File.ReadAllText(Path.Combine(Generator.FindRoot(), Generator.ReferencePath));
        var headings = TypeHeading().Matches(reference).Select(m => m.Groups[1].Value).ToHashSet();
        // Several descriptions can share a Lua name; the last one registered is the one walked.
        var published = _f.Svr.Registered.Where(d => d.IsPublished).GroupBy(d => d.LuaName).Select(g => g.Last()).ToList();
        // The check runs one way: a published type without a heading fails, while a heading
        // without a published type passes.
        Assert.Empty(published.Select(d => d.LuaName).Except(headings));

        var unanswered = new List<string>();
        foreach (var type in published)
        {
            if (!Answers(type))
            {
                unanswered.Add(type.LuaName);
            }
        }

        Assert.True(unanswered.Count == 0, "No member answered for: " + string.Join(", ", unanswered) + "\n" + string.Join("\n", _f.LogSink.Messages.TakeLast(5)));
    }

    [Fact]
    public void A_Lua_function_stands_in_for_a_typed_callback_and_an_error_in_it_leaves_the_stack_as_it_was()
    {
        // Taken before any callback runs, so the comparison after the frames shows whether the
        // failing setter left values behind.
        int top = _f.State.GetTop();
        // The variable value stays local and is reached through the global function seen, which
        // CallPath can find by name. The broken tween shares the frames with the good one, so its
        // error must not keep the other from advancing.
        _f.Run("""
            local value = 0
            local tween = Tweener(function() return value end, function(v) value = v end, 10, 1)
            tween:Play()
            broken = Tweener(function() return 0 end, function(v) error('setter fails') end, 1, 1)
            broken:Play()
            seen = function() return value end
            """);
        _f.Runtime.RunFrame();
        _f.Runtime.RunFrame();
        Assert.Equal(top, _f.State.GetTop());
        Assert.Contains(_f.Errors, e => e.Contains("setter fails", StringComparison.Ordinal));
        double value = Convert.ToDouble(_f.Svr.CallPath("seen"), System.Globalization.CultureInfo.InvariantCulture);
        // The lower bound rules out the starting 0, so the setter must have run; the upper bound
        // is the tween's end value.
        Assert.InRange(value, 0.0001, 10);
    }

    [Fact]
    public void A_component_runs_a_Lua_function_as_a_frame_task()
    {
        var runner = _f.AddComponent<TaskRunner>();
        _f.Svr.SetValue("runner", runner);
        _f.Run("""
            steps = 0
            handle = runner:StartFrameTask(function() for i = 1, 3 do steps = steps + 1 coroutine.yield(nil) end end)
            """);
        // The function yields after each of its 3 steps and needs one more resume to return, so
        // the loop runs more frames than there are steps. Otherwise IsFinished could still be
        // false.
        for (int i = 0; i < 5; i++)
        {
            _f.Runtime.RunFrame();
        }

        Assert.Equal(3L, Convert.ToInt64(_f.Svr.GetValue("steps"), System.Globalization.CultureInfo.InvariantCulture));
        _f.Run("assert(handle.IsFinished)");
    }

    [Fact]
    public void Keys_are_named_constants_with_the_window_library_numbers()
    {
        // The key is pressed by number and read back by name, which ties KeyCode.Space to 32 on
        // the input side too. KeyCode.A must read as up, so an answer of true for any key would
        // fail.
        _f.Runtime.Input.SetKey(32, true);
        _f.Run("assert(KeyCode.Space == 32 and KeyCode.A == 65 and KeyCode.Escape == 256 and Input.GetKey(KeyCode.Space) and not Input.GetKey(KeyCode.A))");
    }

    /// <summary>
    /// A method written with '.' for ':' (<c>obj.SetActive(nil, true)</c>) is called with nil for its object:
    /// every instance method of every registered type refuses that as Lua refuses a bad argument, naming
    /// the member, instead of failing somewhere inside it.
    /// </summary>
    [Fact]
    public void Every_instance_method_called_with_a_nil_object_is_a_bad_first_argument_naming_the_member()
    {
        var wrong = new List<string>();
        int called = 0;
        foreach (var type in _f.Svr.Registered.Where(d => d.Members.Any(m => m.Kind == LuaMemberKind.Method)))
        {
            if (InstanceOf(type.Type) is not { } instance)
            {
                // A type without an object counts as a failure here, so an unreachable type cannot
                // drop out of the check silently.
                wrong.Add($"{type.LuaName}: no object to find its methods on");
                continue;
            }

            _f.Svr.SetValue("walk_obj", instance);
            foreach (var m in type.Members.Where(m => m.Kind == LuaMemberKind.Method))
            {
                // The first overload with known parameter types is enough, since the nil object
                // has to be refused whatever follows it. With none known, nil is the only
                // argument.
                var parameters = m.Overloads.Select(o => o.Parameters).FirstOrDefault(p => p is not null) ?? [];
                // Puts a comma before each argument so the text can follow nil: "'walk', 1"
                // becomes ", 'walk', 1", and an empty list adds nothing.
                string arguments = string.Concat(ArgumentsFor(parameters).Split(", ", StringSplitOptions.RemoveEmptyEntries).Select(a => ", " + a));
                // pcall turns the refusal into two globals, so Run itself succeeds. The member
                // lookup is evaluated before pcall starts, so an error raised there fails the test
                // at once.
                _f.Run($"walk_ok, walk_error = pcall(walk_obj.{m.Name}, nil{arguments})");
                string expected = $"bad argument #1 to '{type.LuaName}.{m.Name}' ({type.LuaName} expected, got nil)";
                called++;
                // Only the end of the message is compared, which allows a source position in
                // front. A walk_ok of nil counts as wrong too, because exactly false is required.
                if (_f.Svr.GetValue("walk_ok") is not false || _f.Svr.GetValue("walk_error") is not string error || !error.EndsWith(expected, StringComparison.Ordinal))
                {
                    wrong.Add($"{type.LuaName}.{m.Name}: {_f.Svr.GetValue("walk_error") ?? "no error"}");
                }
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} of {called} methods:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// Tries members until one call succeeds, going from plain reads to calls with made-up
    /// arguments: constants and static properties, instance properties, instance methods, static
    /// functions, then constructors. Without an instance the middle stages are skipped and the
    /// class table alone must answer.
    /// </summary>
    private bool Answers(LuaTypeDescription type)
    {
        string name = type.LuaName;
        foreach (var m in type.Members)
        {
            if (m.Kind is LuaMemberKind.Constant or LuaMemberKind.StaticProperty && Try($"local _ = {name}.{m.Name}"))
            {
                return true;
            }
        }

        var instance = InstanceOf(type.Type);
        if (instance is not null)
        {
            _f.Svr.SetValue("walk_obj", instance);
            foreach (var m in type.Members.Where(m => m.Kind == LuaMemberKind.Property))
            {
                if (Try($"local _ = walk_obj.{m.Name}"))
                {
                    return true;
                }
            }

            // A type that lists no members has nothing to call, so being convertible to a string
            // counts as its answer.
            if (type.Members.Count == 0 && Try($"assert(tostring(walk_obj))"))
            {
                return true;
            }

            // OrderBy is stable, so within the preferred and the other names the registered order
            // is kept.
            var methods = type.Members.Where(m => m.Kind == LuaMemberKind.Method && !s_destructiveMethods.Any(d => m.Name.StartsWith(d, StringComparison.Ordinal)))
                .OrderBy(m => s_safeStaticPrefixes.Any(p => m.Name.StartsWith(p, StringComparison.Ordinal)) ? 0 : 1);
            foreach (var m in methods)
            {
                // Overloads without recorded parameter types are passed over, because no argument
                // text can be made for them.
                foreach (var o in m.Overloads.Where(o => o.Parameters is not null))
                {
                    if (Try($"local _ = walk_obj:{m.Name}({ArgumentsFor(o.Parameters!)})"))
                    {
                        return true;
                    }
                }
            }
        }

        // Kept as a list because it is walked again by the last resort at the end.
        var statics = type.Members.Where(m => m.Kind == LuaMemberKind.Static).OrderBy(m => s_safeStaticPrefixes.Any(p => m.Name.StartsWith(p, StringComparison.Ordinal)) ? 0 : 1).ToList();
        foreach (var m in statics)
        {
            foreach (var o in m.Overloads.Where(o => o.Parameters is not null))
            {
                if (Try($"local _ = {name}.{m.Name}({ArgumentsFor(o.Parameters!)})"))
                {
                    return true;
                }
            }
        }

        foreach (var m in type.Members.Where(m => m.Kind == LuaMemberKind.Constructor))
        {
            foreach (var o in m.Overloads.Where(o => o.Parameters is not null))
            {
                if (Try($"local _ = {name}.New({ArgumentsFor(o.Parameters!)})"))
                {
                    return true;
                }
            }
        }

        // Last, an operation that refuses made-up arguments with its own error still answered the call.
        return statics.Any(m => ReachesHost($"{name}.{m.Name}"));
    }

    /// <summary>
    /// Reports failure as false where the fixture's Run would fail the test, so the caller can go
    /// on to the next member. The leading '=' makes Lua show the chunk name as plain "walk" in
    /// messages.
    /// </summary>
    private bool Try(string code) => _f.Svr.DoString(code, "=walk");

    private bool ReachesHost(string function)
    {
        _f.Run($"walk_ok, walk_error = pcall({function}, nil, nil, nil)");
        // Lua's own "attempt to call a nil value" means no function was there. Other error text
        // counts as an answer from the function itself.
        return _f.Svr.GetValue("walk_ok") is true || (_f.Svr.GetValue("walk_error") is string e && !e.Contains("attempt to", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the argument text for a call: (string, bool, int[]) gives "'walk', false, {}".
    /// Objects go through the globals walk_arg0, walk_arg1 and so on, which the next call
    /// overwrites, so the text has to be run before more arguments are built.
    /// </summary>
    private string ArgumentsFor(IReadOnlyList<Type> parameters)
    {
        var args = new List<string>();
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (p == typeof(string))
            {
                // The order of the cases matters: bool is itself a primitive type and would be
                // passed as 1 if it were tested later.
                args.Add("'walk'");
            }
            else if (p == typeof(bool))
            {
                args.Add("false");
            }
            else if (p.IsArray)
            {
                args.Add("{}");
            }
            else if (p.IsPrimitive || p.IsEnum)
            {
                args.Add("1");
            }
            else if (p == typeof(Vector2) || p == typeof(Vector3) || p == typeof(Vector4) || p == typeof(Quaternion))
            {
                args.Add(p.Name + "()");
            }
            else if (InstanceOf(p) is { } o)
            {
                _f.Svr.SetValue($"walk_arg{i}", o);
                args.Add($"walk_arg{i}");
            }
            else
            {
                args.Add("nil");
            }
        }

        return string.Join(", ", args);
    }

    /// <summary>An object of the type (or of a registered type derived from it) to read members of.</summary>
    private object? InstanceOf(Type type)
    {
        if (type.IsValueType)
        {
            return Activator.CreateInstance(type);
        }

        if (type.IsAbstract || type.IsInterface)
        {
            // Interfaces count as abstract in reflection, so the type found is concrete and the
            // recursion goes one level deep.
            var concrete = _f.Svr.Registered.Select(d => d.Type).FirstOrDefault(t => !t.IsAbstract && type.IsAssignableFrom(t) && t.Namespace?.StartsWith("Vestra", StringComparison.Ordinal) == true);
            return concrete is null ? null : InstanceOf(concrete);
        }

        // Outside the Vestra namespaces a public parameterless constructor is required; string has
        // none and gives null.
        if (type.GetConstructor(Type.EmptyTypes) is null && type.Namespace?.StartsWith("Vestra", StringComparison.Ordinal) != true)
        {
            return null;
        }

        if (type == typeof(SceneObject))
        {
            return new SceneObject("Walk");
        }

        if (type == typeof(Vestra.Engine.Particles.ColorGradient))
        {
            return new Vestra.Engine.Particles.ColorGradient((0f, Vestra.Engine.Mathematics.Color.White));
        }

        object? o;
        try
        {
            o = Activator.CreateInstance(type, nonPublic: true);
        }
        catch (MissingMethodException)
        {
            // No constructor or field initialiser runs on this object, so its fields hold their
            // defaults and some members may throw. Answers takes that as a miss and tries the next
            // member.
            o = RuntimeHelpers.GetUninitializedObject(type);
        }

        if (o is Component c)
        {
            // Gives the component an owner, for members that reach through it.
            new SceneObject("Walk" + type.Name).AddComponent(c);
        }

        return o;
    }

    /// <summary>
    /// Matches third-level headings of a single word: "### Camera" gives "Camera", while a heading
    /// with a second word is ignored.
    /// </summary>
    [GeneratedRegex(@"^### (\S+)$", RegexOptions.Multiline)]
    private static partial Regex TypeHeading();

    /// <summary>
    /// Passes a provider through unchanged, except that each registration notes the provider's
    /// order when it runs, not when the list is fetched. The number is added before the inner call,
    /// so a registration that throws is still recorded.
    /// </summary>
    private sealed class OrderRecorder(ILuaRegistrationProvider inner, List<int> orders) : ILuaRegistrationProvider
    {
        public int Order => inner.Order;

        public LuaRegistration[] GetRegistrations() => [.. inner.GetRegistrations().Select(r => (LuaRegistration)(L =>
        {
            orders.Add(inner.Order);
            r(L);
        }))];
    }
}
