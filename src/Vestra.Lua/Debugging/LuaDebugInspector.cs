/*
 * Turns the values of a stopped Lua state into text and handles that a debugger can show. Callers
 * usually start from a frame level or the globals. Describe renders one value and, if it can be
 * expanded, Hold stores it in a registry table and returns its number; Children later takes that
 * number, fetches the value through PushHeld and describes what is inside. Evaluate compiles text
 * and runs it against a table filled from the frame's variables. The native calls work on the
 * inspected thread's own stack, so the methods pop what they push, usually with settop(L, -2),
 * which drops one value.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua.Debugging;

/// <summary>
/// Reads a stopped Lua state for a debugger: its stack, locals, upvalues and globals, the members of
/// tables and host objects, and expressions evaluated in a frame. Main thread only, while the state is
/// stopped in a hook. Values handed out stay reachable through their handles until <see cref="Release"/>.
/// </summary>
public sealed unsafe class LuaDebugInspector
{
    /// <summary>
    /// Slot of the registry where Lua keeps the globals table; it is read with a raw integer get.
    /// </summary>
    private const int LuaRidxGlobals = 2;
    /// <summary>
    /// Counted in UTF-16 units of the unescaped text, so a shown string can be longer once escapes
    /// are added.
    /// </summary>
    private const int MaxStringShown = 400;
    /// <summary>
    /// Limits the pairs read from one table. The metatable entry comes on top of it, and the
    /// properties of host objects are not limited.
    /// </summary>
    private const int MaxChildren = 500;

    // Address of this byte is the registry key of the table that holds handed-out values.
    private static readonly byte* s_storeKey = (byte*)NativeMemory.Alloc(1);

    /// <summary>
    /// A second address, so that dropping the held values and dropping the anchored thread clear
    /// different registry slots.
    /// </summary>
    private static readonly byte* s_anchorKey = (byte*)NativeMemory.Alloc(1);

    /// <summary>
    /// Supplies the main state, the registered type descriptions and the context for marshalling
    /// userdata.
    /// </summary>
    private readonly LuaSvr _svr;
    /// <summary>
    /// The last handle given out, which is also the last integer key used in the store table. Zero
    /// means nothing has been held since the last Release.
    /// </summary>
    private int _count;
    /// <summary>
    /// Zero means no thread was chosen, and the Thread property then falls back to the main state.
    /// </summary>
    private nint _thread;

    public LuaDebugInspector(LuaSvr svr)
    {
        ArgumentNullException.ThrowIfNull(svr);
        _svr = svr;
    }

    public nint MainState => _svr.MainState;

    /// <summary>The thread that is stopped: members are read on it (the main thread may be inside a resume).</summary>
    public nint Thread
    {
        get => _thread != 0 ? _thread : MainState;
        set => _thread = value;
    }

    /// <summary>The calls on <paramref name="thread"/> from <paramref name="fromLevel"/> down to the outermost.</summary>
    public IReadOnlyList<LuaFrameInfo> Stack(nint thread, int fromLevel = 0)
    {
        var frames = new List<LuaFrameInfo>();
        LuaDebugRecord ar;
        // getstack returns 0 once the level lies beyond the outermost call, which ends the loop. A
        // fromLevel that is too deep therefore gives an empty list.
        for (int level = fromLevel; LuaDebugNative.getstack(thread, level, &ar) != 0; level++)
        {
            // S fills the source fields and What, l the current line, and n the name, which stays
            // null when Lua cannot tell how the function was called.
            fixed (byte* what = "Sln"u8)
            {
                LuaDebugNative.getinfo(thread, what, &ar);
            }

            // What is "C" for a native function, "main" for a chunk and "Lua" for other functions,
            // so the first byte is enough to tell them apart.
            bool host = ar.What is not null && ar.What[0] == (byte)'C';
            // Source is read by its stored length, while the name and the short source are read up
            // to their terminating zero.
            string source = Utf8(ar.Source, (int)ar.SourceLength) ?? "?";
            string? name = Utf8(ar.Name);
            string shortSrc = Utf8(ar.ShortSrc) ?? "?";
            string shown;
            if (host)
            {
                shown = "[host] " + (name ?? "?");
            }
            else if (ar.What is not null && ar.What[0] == (byte)'m')
            {
                shown = "main chunk (" + shortSrc + ")";
            }
            else
            {
                shown = name ?? string.Create(CultureInfo.InvariantCulture, $"function <{shortSrc}:{ar.LineDefined}>");
            }

            // Native code has no current line and Lua reports -1 for it; the frame carries 0
            // instead.
            frames.Add(new LuaFrameInfo(level, shown, source, host ? 0 : ar.CurrentLine, host));
        }

        return frames;
    }

    /// <summary>The named locals of the call at <paramref name="level"/> (the innermost of a name last).</summary>
    public IReadOnlyList<LuaDebugValue> Locals(nint thread, int level)
    {
        var values = new List<LuaDebugValue>();
        LuaDebugRecord ar;
        // Room is reserved beyond the local itself because Describe may push the store table and
        // copies while it holds a value.
        if (LuaDebugNative.getstack(thread, level, &ar) == 0 || LuaNative.checkstack(thread, 8) == 0)
        {
            return values;
        }

        // getlocal counts from 1 and pushes the value together with returning its name. On null it
        // pushes nothing, so leaving the loop there keeps the stack level.
        for (int n = 1; ; n++)
        {
            byte* name = LuaDebugNative.getlocal(thread, &ar, n);
            if (name is null)
            {
                break;
            }

            string text = Utf8(name) ?? "?";
            // Lua puts its internal slots, such as temporaries and loop state, in parentheses; a
            // real variable name cannot start that way.
            if (!text.StartsWith('('))
            {
                values.Add(Describe(thread, -1, text));
            }

            // Drops the local's value for skipped names too; otherwise the stopped thread's stack
            // would grow by one on each pass.
            LuaNative.settop(thread, -2);
        }

        return values;
    }

    /// <summary>The upvalues of the function running at <paramref name="level"/>.</summary>
    public IReadOnlyList<LuaDebugValue> Upvalues(nint thread, int level)
    {
        var values = new List<LuaDebugValue>();
        LuaDebugRecord ar;
        if (LuaDebugNative.getstack(thread, level, &ar) == 0 || LuaNative.checkstack(thread, 8) == 0)
        {
            return values;
        }

        // The f option pushes the running function, which then stays on top as the object whose
        // upvalues are read.
        fixed (byte* what = "f"u8)
        {
            LuaDebugNative.getinfo(thread, what, &ar);
        }

        for (int n = 1; ; n++)
        {
            // Index -1 is the function again on each pass only because the previous upvalue was
            // popped at the end of the loop.
            byte* name = LuaDebugNative.getupvalue(thread, -1, n);
            if (name is null)
            {
                break;
            }

            string text = Utf8(name) ?? "?";

            // A host function's upvalues have no names, and _ENV is the globals scope.
            if (text.Length > 0 && text != "_ENV")
            {
                values.Add(Describe(thread, -1, text));
            }

            LuaNative.settop(thread, -2);
        }

        // Removes the function pushed by getinfo.
        LuaNative.settop(thread, -2);
        return values;
    }

    /// <summary>The globals table as one expandable value.</summary>
    public LuaDebugValue Globals()
    {
        nint L = Thread;
        LuaNative.rawgeti(L, LuaNative.LUA_REGISTRYINDEX, LuaRidxGlobals);
        var value = Describe(L, -1, "_G");
        LuaNative.settop(L, -2);
        return value;
    }

    /// <summary>A table's pairs (raw, keys in order) or a host object's registered properties.</summary>
    public IReadOnlyList<LuaDebugValue> Children(int handle)
    {
        var values = new List<LuaDebugValue>();
        nint L = Thread;
        // PushHeld leaves the stack as it found it when it returns false, so this early return has
        // nothing to pop.
        if (LuaNative.checkstack(L, 12) == 0 || !PushHeld(L, handle))
        {
            return values;
        }

        int top = LuaNative.gettop(L);
        // An absolute index, which stays valid while the helpers push keys, values and chunks
        // above it.
        int value = top;
        int type = LuaNative.type(L, value);
        if (type == LuaNative.LUA_TTABLE)
        {
            TableChildren(L, value, values);
        }
        else if (type == LuaNative.LUA_TUSERDATA)
        {
            MemberChildren(L, value, values);
        }

        // Cuts back to just below the held value, which removes it along with anything left above
        // it.
        LuaNative.settop(L, top - 1);
        return values;
    }

    /// <summary>
    /// Evaluates <paramref name="expression"/> (an expression, or else a statement) in the frame at
    /// <paramref name="level"/>: its locals and upvalues are seen by name, then the globals. Assigning to
    /// a name writes a global. Errors come back as the message.
    /// </summary>
    public LuaDebugValue Evaluate(nint thread, int level, string expression, out bool failed)
    {
        ArgumentNullException.ThrowIfNull(expression);
        nint L = thread;
        // Set before the first return, so each early exit reports failure; it is cleared only
        // after the call has succeeded.
        failed = true;
        if (LuaNative.checkstack(L, 16) == 0)
        {
            return new LuaDebugValue("result", "the Lua stack cannot grow", "error", 0);
        }

        int top = LuaNative.gettop(L);
        try
        {
            // Trying it as an expression first makes "x + 1" yield its value. For "x = 1" the text
            // "return x = 1" does not compile, so the plain text is compiled next.
            int status = Load(L, "return " + expression);
            if (status != LuaNative.LUA_OK)
            {
                // Discards the first compile error, so a failure of both attempts reports the
                // message for the text as it was typed.
                LuaNative.settop(L, top);
                status = Load(L, expression);
            }

            if (status != LuaNative.LUA_OK)
            {
                return new LuaDebugValue("result", LuaMarshal.ReadString(L, -1) ?? "syntax error", "error", 0);
            }

            int chunk = LuaNative.gettop(L);
            PushFrameEnvironment(L, level);
            // The first upvalue of a freshly loaded chunk is _ENV, through which its free names
            // are resolved. setupvalue pops the environment table, leaving the chunk on top for
            // the call.
            LuaDebugNative.setupvalue(L, chunk, 1);

            // Asks for exactly one result: a statement that returns nothing gives nil, and extra
            // results are dropped.
            status = LuaNative.pcallk(L, 0, 1, 0, 0, 0);
            if (status != LuaNative.LUA_OK)
            {
                // An error value can be of another type than string; then its type is named
                // instead, in the form "error (table)".
                string message = LuaNative.type(L, -1) == LuaNative.LUA_TSTRING ? LuaMarshal.ReadString(L, -1) ?? "error" : "error (" + LuaMarshal.TypeName(_svr, L, -1) + ")";
                return new LuaDebugValue("result", message, "error", 0);
            }

            failed = false;
            // Runs before the finally block cuts the stack, so a table result is already in the
            // store when its stack slot goes away.
            return Describe(L, -1, "result");
        }
        finally
        {
            // Restores the caller's stack height on success, on failure and when an exception
            // passes through.
            LuaNative.settop(L, top);
        }
    }

    /// <summary>Drops every handle handed out (the values may then be collected).</summary>
    public void Release()
    {
        nint L = MainState;
        LuaNative.pushnil(L);
        // Storing nil removes the store table from the registry, which the threads of a state
        // share. Hold makes a new one when next needed.
        LuaDebugNative.rawsetp(L, LuaNative.LUA_REGISTRYINDEX, s_storeKey);
        // Numbering starts again at 1, so a handle from before this call must not be used
        // afterwards: it may come to name another value.
        _count = 0;
    }

    /// <summary>Keeps <paramref name="thread"/> from being collected (a step waits for it) until <see cref="ReleaseAnchor"/>.</summary>
    public void Anchor(nint thread)
    {
        if (thread == 0 || LuaNative.checkstack(thread, 2) == 0)
        {
            return;
        }

        // pushthread puts the thread on its own stack and rawsetp pops it into the registry. There
        // is a single slot, so anchoring another thread replaces the earlier one.
        LuaDebugNative.pushthread(thread);
        LuaDebugNative.rawsetp(thread, LuaNative.LUA_REGISTRYINDEX, s_anchorKey);
    }

    /// <summary>
    /// Also works when nothing is anchored, since it only stores nil in the slot.
    /// </summary>
    public void ReleaseAnchor()
    {
        nint L = MainState;
        LuaNative.pushnil(L);
        LuaDebugNative.rawsetp(L, LuaNative.LUA_REGISTRYINDEX, s_anchorKey);
    }

    // ---------------------------------------------------------------- values

    /// <summary>The value at <paramref name="idx"/> of <paramref name="L"/> as text, held when it has members.</summary>
    public LuaDebugValue Describe(nint L, int idx, string name)
    {
        // A relative index would point elsewhere as soon as Hold or FunctionText pushes something,
        // so it is made absolute first.
        idx = LuaNative.absindex(L, idx);
        int type = LuaNative.type(L, idx);
        // Follows Lua's rule that only nil and false count as false; 0 and the empty string are
        // truthy.
        bool truthy = type != LuaNative.LUA_TNIL && !(type == LuaNative.LUA_TBOOLEAN && LuaNative.toboolean(L, idx) == 0);
        string typeName = LuaMarshal.TypeName(_svr, L, idx);
        string display;
        int handle = 0;
        switch (type)
        {
            case LuaNative.LUA_TNIL:
                display = "nil";
                break;
            case LuaNative.LUA_TBOOLEAN:
                display = LuaNative.toboolean(L, idx) != 0 ? "true" : "false";
                break;
            case LuaNative.LUA_TNUMBER:
                // Integers and floats are formatted apart, so the integer 3 shows as 3 and the
                // float as 3.0.
                display = LuaNative.isinteger(L, idx) != 0
                    ? LuaNative.tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture)
                    : FormatFloat(LuaNative.tonumberx(L, idx, null));
                break;
            case LuaNative.LUA_TSTRING:
                display = Quote(LuaMarshal.ReadString(L, idx) ?? string.Empty);
                break;
            case LuaNative.LUA_TTABLE:
                // rawlen takes the length without running a __len metamethod, so showing a table
                // does not execute script code.
                display = string.Create(CultureInfo.InvariantCulture, $"table (#{(long)LuaNative.rawlen(L, idx)}) 0x{LuaNative.topointer(L, idx):x}");
                handle = Hold(L, idx);
                break;
            case LuaNative.LUA_TFUNCTION:
                display = FunctionText(L, idx);
                break;
            case LuaNative.LUA_TUSERDATA:
                display = UserdataText(L, idx, typeName);
                // Gets a handle only if a registered property exists, so an object with nothing to
                // show is not offered for expansion.
                handle = HasMembers(L, idx) ? Hold(L, idx) : 0;
                break;
            default:
                // Reached by threads and light userdata, which are shown by address and get no
                // handle.
                display = string.Create(CultureInfo.InvariantCulture, $"{typeName}: 0x{LuaNative.topointer(L, idx):x}");
                break;
        }

        return new LuaDebugValue(name, display, typeName, handle) { IsTruthy = truthy };
    }

    /// <summary>
    /// Converts the userdata to its host object and asks it for text. Both steps can run host code
    /// that throws, so a failed conversion leaves just the type name and a failed ToString shows
    /// the exception's name in parentheses.
    /// </summary>
    private string UserdataText(nint L, int idx, string typeName)
    {
        object? value;
        try
        {
            value = LuaMarshal.ToObject(_svr, L, idx);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            value = null;
        }

        string? text = null;
        try
        {
            text = value?.ToString();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            text = "(" + ex.GetType().Name + ")";
        }

        // The default ToString returns the type's full name, which would only repeat the type, so
        // it counts as having no text.
        return text is null || text == value?.GetType().FullName ? typeName : typeName + ": " + text;
    }

    private bool HasMembers(nint L, int idx) => MembersOf(L, idx).Count > 0;

    /// <summary>
    /// Collects property names from the runtime type up through its base types, matching
    /// registrations by exact type. Derived names come first, and a name repeated by a base type is
    /// listed once. A failed or null conversion gives an empty list.
    /// </summary>
    private List<string> MembersOf(nint L, int idx)
    {
        var names = new List<string>();
        object? value;
        try
        {
            value = LuaMarshal.ToObject(_svr, L, idx);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return names;
        }

        if (value is null)
        {
            return names;
        }

        var registered = _svr.Registered;
        for (var type = value.GetType(); type is not null; type = type.BaseType)
        {
            foreach (var description in registered)
            {
                if (description.Type != type)
                {
                    continue;
                }

                foreach (var member in description.Members)
                {
                    if (member.Kind == LuaMemberKind.Property && !names.Contains(member.Name))
                    {
                        names.Add(member.Name);
                    }
                }
            }
        }

        return names;
    }

    /// <summary>
    /// Reads up to MaxChildren pairs in lua_next order and sorts them afterwards, so in a larger
    /// table the sorted list is not necessarily its lowest keys. The argument table must be an
    /// absolute index.
    /// </summary>
    private void TableChildren(nint L, int table, List<LuaDebugValue> values)
    {
        var entries = new List<(int Order, double Number, string Key, LuaDebugValue Value)>();
        // A nil key tells lua_next to start from the beginning.
        LuaNative.pushnil(L);
        // The count is tested first, so at the limit next is not called and the last key stays on
        // the stack. When next itself returns 0, it has already popped the key.
        while (entries.Count < MaxChildren && LuaDebugNative.next(L, table) != 0)
        {
            int keyType = LuaNative.type(L, -2);
            string key;
            int order;
            double number = 0;
            if (keyType == LuaNative.LUA_TNUMBER)
            {
                // Numeric reads leave the key as it is. Reading a number key as a string with
                // lua_tolstring would convert it in place and confuse the traversal.
                number = LuaNative.tonumberx(L, -2, null);
                key = "[" + (LuaNative.isinteger(L, -2) != 0 ? LuaNative.tointegerx(L, -2, null).ToString(CultureInfo.InvariantCulture) : FormatFloat(number)) + "]";
                order = 0;
            }
            else if (keyType == LuaNative.LUA_TSTRING)
            {
                key = LuaMarshal.ReadString(L, -2) ?? "?";
                order = 1;
            }
            else
            {
                // Other keys, such as booleans or tables, are named by their display text; a table
                // key is also held by this call.
                key = "[" + Describe(L, -2, string.Empty).Display + "]";
                order = 2;
            }

            entries.Add((order, number, key, Describe(L, -1, key)));
            // Pops the value and keeps the key, which the following next call needs.
            LuaNative.settop(L, -2);
        }

        // Reaching the limit means the loop stopped without a last next call, even for a table of
        // exactly 500 pairs, so the leftover key is popped here.
        if (entries.Count == MaxChildren)
        {
            LuaNative.settop(L, -2);
        }

        // Numbers go first by value, then strings by ordinal order, then the rest by key text: the
        // keys 10, 2, "b", "a" and true come out as [2], [10], a, b, [true].
        entries.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Order == 0 ? a.Number.CompareTo(b.Number) : string.CompareOrdinal(a.Key, b.Key));
        foreach (var entry in entries)
        {
            values.Add(entry.Value);
        }

        // getmetatable pushes only when there is one, hence the pop inside the branch. The entry
        // is added after sorting and so comes last.
        if (LuaDebugNative.getmetatable(L, table) != 0)
        {
            values.Add(Describe(L, -1, "[metatable]"));
            LuaNative.settop(L, -2);
        }
    }

    private void MemberChildren(nint L, int value, List<LuaDebugValue> values)
    {
        foreach (var name in MembersOf(L, value))
        {
            // Read through Lua, as a script would, so the registered getter and its conversions run.
            if (Load(L, "local o, k = ...; return o[k]") != LuaNative.LUA_OK)
            {
                LuaNative.settop(L, -2);
                return;
            }

            LuaNative.pushvalue(L, value);
            PushString(L, name);
            // A getter that fails becomes an error entry under its name, and the loop goes on with
            // the next property. Either outcome leaves one value to pop.
            if (LuaNative.pcallk(L, 2, 1, 0, 0, 0) == LuaNative.LUA_OK)
            {
                values.Add(Describe(L, -1, name));
            }
            else
            {
                values.Add(new LuaDebugValue(name, LuaMarshal.ReadString(L, -1) ?? "error", "error", 0));
            }

            LuaNative.settop(L, -2);
        }
    }

    /// <summary>
    /// Stores the value under the next number and returns that number. The index must be absolute,
    /// because the store table is pushed before the value is copied. Holding the same table twice
    /// gives two handles.
    /// </summary>
    private int Hold(nint L, int idx)
    {
        if (LuaDebugNative.rawgetp(L, LuaNative.LUA_REGISTRYINDEX, s_storeKey) != LuaNative.LUA_TTABLE)
        {
            LuaNative.settop(L, -2);
            LuaDebugNative.createtable(L, 0, 0);
            // rawsetp pops what it stores, so a copy goes to the registry and the table itself
            // stays for the store below.
            LuaNative.pushvalue(L, -1);
            LuaDebugNative.rawsetp(L, LuaNative.LUA_REGISTRYINDEX, s_storeKey);
        }

        LuaNative.pushvalue(L, idx);
        LuaNative.rawseti(L, -2, ++_count);
        LuaNative.settop(L, -2);
        return _count;
    }

    /// <summary>
    /// On true exactly one value, the held one, has been pushed; on false nothing has.
    /// </summary>
    private static bool PushHeld(nint L, int handle)
    {
        // Zero marks a value without members, so it is never looked up.
        if (handle <= 0)
        {
            return false;
        }

        if (LuaDebugNative.rawgetp(L, LuaNative.LUA_REGISTRYINDEX, s_storeKey) != LuaNative.LUA_TTABLE)
        {
            LuaNative.settop(L, -2);
            return false;
        }

        LuaNative.rawgeti(L, -1, handle);
        // Swaps the store table above the value so that the pop removes the table: store, value
        // becomes value, store and then value.
        LuaNative.rotate(L, -2, 1);
        LuaNative.settop(L, -2);
        // A number that is not in the store reads as nil, which means the handle is unknown or was
        // released.
        if (LuaNative.type(L, -1) == LuaNative.LUA_TNIL)
        {
            LuaNative.settop(L, -2);
            return false;
        }

        return true;
    }

    // The frame's locals over its upvalues, over the globals.
    private void PushFrameEnvironment(nint L, int level)
    {
        LuaDebugNative.createtable(L, 0, 8);
        int env = LuaNative.gettop(L);
        LuaDebugRecord ar;
        // If the level does not exist, the table stays empty and evaluation sees only the globals.
        if (LuaDebugNative.getstack(L, level, &ar) != 0)
        {
            fixed (byte* what = "f"u8)
            {
                LuaDebugNative.getinfo(L, what, &ar);
            }

            for (int n = 1; ; n++)
            {
                byte* name = LuaDebugNative.getupvalue(L, -1, n);
                if (name is null)
                {
                    break;
                }

                // Native functions have unnamed upvalues. _ENV is left out because the globals are
                // reached through the metatable instead.
                if (name[0] != 0 && Utf8(name) != "_ENV")
                {
                    // setfield pops the value it stores, so only the skipped names need a pop of
                    // their own.
                    LuaDebugNative.setfield(L, env, name);
                }
                else
                {
                    LuaNative.settop(L, -2);
                }
            }

            LuaNative.settop(L, -2);
            // Locals come after upvalues and overwrite them. Among locals of one name the later,
            // innermost one wins: with an outer x = 1 and an inner x = 2, the table ends with x =
            // 2.
            for (int n = 1; ; n++)
            {
                byte* name = LuaDebugNative.getlocal(L, &ar, n);
                if (name is null)
                {
                    break;
                }

                if (name[0] != (byte)'(')
                {
                    LuaDebugNative.setfield(L, env, name);
                }
                else
                {
                    LuaNative.settop(L, -2);
                }
            }
        }

        // A nil local still hides its global: its name is in the table only if the value is not nil, so
        // the lookup falls through to the globals then. That is the one way evaluation differs from code.
        LuaDebugNative.createtable(L, 0, 2);
        LuaNative.rawgeti(L, LuaNative.LUA_REGISTRYINDEX, LuaRidxGlobals);
        fixed (byte* index = "__index"u8)
        {
            LuaDebugNative.setfield(L, -2, index);
        }

        // __newindex is used only for names the table does not hold, so assigning to an unknown
        // name creates a global.
        LuaNative.rawgeti(L, LuaNative.LUA_REGISTRYINDEX, LuaRidxGlobals);
        fixed (byte* newIndex = "__newindex"u8)
        {
            LuaDebugNative.setfield(L, -2, newIndex);
        }

        // Attached last on purpose: with __newindex already in place, the setfield calls above
        // would have written the frame's variables into the globals.
        LuaDebugNative.setmetatable(L, env);
    }

    /// <summary>
    /// Compiles without running and pushes one value either way, the function or the error message.
    /// Mode "t" accepts source text only, and the leading = makes Lua show the chunk name as it
    /// stands in messages.
    /// </summary>
    private static int Load(nint L, string code)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        fixed (byte* p = bytes)
        fixed (byte* name = "=(debugger)"u8)
        fixed (byte* mode = "t"u8)
        {
            return LuaDebugNative.loadbufferx(L, p, (nuint)bytes.Length, name, mode);
        }
    }

    /// <summary>
    /// An empty string gives a null pointer with length 0, which lua_pushlstring takes as the empty
    /// string.
    /// </summary>
    private static void PushString(nint L, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            LuaDebugNative.pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    private static string FunctionText(nint L, int idx)
    {
        LuaDebugRecord ar;
        LuaNative.pushvalue(L, idx);
        // The > option makes getinfo take the function from the stack and pop it, so the copy
        // pushed above needs no cleanup.
        fixed (byte* what = ">S"u8)
        {
            LuaDebugNative.getinfo(L, what, &ar);
        }

        if (ar.What is not null && ar.What[0] == (byte)'C')
        {
            return "host function";
        }

        return string.Create(CultureInfo.InvariantCulture, $"function <{Utf8(ar.ShortSrc)}:{ar.LineDefined}>");
    }

    private static string FormatFloat(double d)
    {
        if (double.IsNaN(d))
        {
            return d.ToString(CultureInfo.InvariantCulture) is var s && s.StartsWith('-') ? "-nan" : "nan";
        }

        if (double.IsInfinity(d))
        {
            return d > 0 ? "inf" : "-inf";
        }

        string text = d.ToString("R", CultureInfo.InvariantCulture);
        // Whole floats get ".0" to set them apart from integers, while a text with an exponent
        // such as 1E+20 is left alone.
        return text.Contains('.', StringComparison.Ordinal) || text.Contains('E', StringComparison.Ordinal) ? text : text + ".0";
    }

    private static string Quote(string s)
    {
        var b = new StringBuilder(Math.Min(s.Length, MaxStringShown) + 2);
        b.Append('"');
        // Cuts before escaping, so the limit applies to the source characters and an escape
        // sequence is not split.
        foreach (char c in s.Length > MaxStringShown ? s[..MaxStringShown] : s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (c < ' ')
                    {
                        // Other control characters use Lua's decimal escape, so character 7
                        // becomes \7.
                        b.Append(CultureInfo.InvariantCulture, $"\\{(int)c}");
                    }
                    else
                    {
                        b.Append(c);
                    }

                    break;
            }
        }

        // The ellipsis stands outside the closing quote, so it cannot be taken for part of the
        // string.
        b.Append(s.Length > MaxStringShown ? "\"…" : "\"");
        return b.ToString();
    }

    private static string? Utf8(byte* p) => p is null ? null : Marshal.PtrToStringUTF8((nint)p);

    /// <summary>
    /// For text with a known length; bytes after an embedded zero are kept, unlike in the overload
    /// above.
    /// </summary>
    private static string? Utf8(byte* p, int length) => p is null ? null : Encoding.UTF8.GetString(p, length);
}
