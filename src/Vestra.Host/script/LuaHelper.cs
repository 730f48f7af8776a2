using System.Runtime.CompilerServices;

namespace Vestra.Host.Script;

/// <summary>
/// The script facade: the one door from the game's Lua scripts to the host's services. Scripts call
/// its operations with a dot, <c>LuaHelper.LoadAssetBundleAsync(...)</c>.
/// <para>
/// Adding operations: write them as <c>public static</c> methods in a partial file of this class named
/// for its area (LuaHelper.Crypto.cs, LuaHelper.Bundles.cs ...). Every public static method is published
/// to Lua under its own name when the binding attaches; nothing else needs editing. Parameters and
/// results follow the marshalling rules of docs/lua-binding.md (a Lua function arrives as a
/// <c>LuaFunctionRef</c>, nil as an absent one); overloads are chosen by argument count only; an
/// exception becomes a Lua error carrying its message. Keep helpers that Lua must not see private or
/// internal.
/// </para>
/// </summary>
public static partial class LuaHelper
{
    /// <summary>The game manager the operations reach; before its first run, an error naming the operation.</summary>
    private static GameManager RunningGameManager([CallerMemberName] string operation = "") =>
        GameManager.Instance ?? throw new InvalidOperationException("LuaHelper." + operation + ": the game manager has not run yet");
}
