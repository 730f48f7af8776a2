using System.Collections;
using Vestra.Engine.Scene;
using Vestra.Engine.Tasks;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>Runs Lua functions as frame tasks.</summary>
public static class VestraExtension
{
    /// <summary>
    /// Yielded by a nested frame task to end its own run early: <see cref="values"/> become the results
    /// of the Lua function's yield.
    /// </summary>
    public sealed class YieldBreak
    {
        public object?[] values;

        public YieldBreak(object?[] values)
        {
            this.values = values ?? [];
        }
    }

    /// <summary>Starts <see cref="LuaFrameTask"/> of <paramref name="func"/> on <paramref name="component"/>.</summary>
    public static FrameTaskHandle StartFrameTask(Component component, LuaFunctionRef func)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.StartFrameTask(LuaFrameTask(func));
    }

    /// <summary>As <see cref="StartFrameTask(Component, LuaFunctionRef)"/>; with <paramref name="ownsFunction"/> the task releases the reference when it ends (a function Lua handed over for this task alone).</summary>
    internal static FrameTaskHandle StartFrameTask(Component component, LuaFunctionRef func, bool ownsFunction)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.StartFrameTask(new LuaFrameTaskRoutine(func, ownsFunction));
    }

    /// <summary>
    /// A frame task that runs <paramref name="func"/> in its own Lua thread: each yield of the function
    /// is a wait (nil for the next frame, an engine wait object as it says); yielding a routine steps it
    /// as a nested task within this one.
    /// </summary>
    public static IEnumerator LuaFrameTask(LuaFunctionRef func) => new LuaFrameTaskRoutine(func, ownsFunction: false);
}
