using System.Collections;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>
/// The frame task of <see cref="VestraExtension.LuaFrameTask"/>: a Lua thread running the function,
/// the pending resume values (set by a nested task's <see cref="VestraExtension.YieldBreak"/>, kept
/// across plain yields) and the nested routine being stepped.
/// </summary>
internal sealed class LuaFrameTaskRoutine : IEnumerator, IDisposable
{
    private readonly LuaFunctionRef _function;
    /// <summary>
    /// When true, Finish disposes the function reference; when false, it is left to its holder.
    /// </summary>
    private readonly bool _ownsFunction;
    private LuaCoroutine? _thread;
    private object?[]? _pending;
    private IEnumerator? _nested;
    private bool _finished;

    public LuaFrameTaskRoutine(LuaFunctionRef function, bool ownsFunction)
    {
        ArgumentNullException.ThrowIfNull(function);
        _function = function;
        _ownsFunction = ownsFunction;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_finished)
        {
            return false;
        }

        // A game that cannot run is frozen, not ended: its tasks wait where they are.
        if (Vestra.Engine.Core.EngineRuntime.CurrentOrNull?.ScriptErrors.Fatal is not null)
        {
            Current = null;
            return true;
        }

        if (_thread is null)
        {
            _thread = new LuaCoroutine(_function);
            _pending = null;
        }

        while (true)
        {
            if (_nested is null)
            {
                var result = _thread.Resume(_pending, out var yielded);
                if (result != LuaResumeResult.Yielded)
                {
                    Finish();
                    return false;
                }

                if (yielded is not IEnumerator nested)
                {
                    // A wait for the scheduler; the pending values stay for the next resume.
                    Current = yielded;
                    return true;
                }

                _nested = nested;
            }

            if (!_nested.MoveNext())
            {
                ForgetNested();
                continue;
            }

            if (_nested.Current is VestraExtension.YieldBreak yieldBreak)
            {
                _pending = yieldBreak.values;
                ForgetNested();
                continue;
            }

            _pending = null;
            Current = _nested.Current;
            return true;
        }
    }

    public void Reset() => throw new NotSupportedException("A Lua frame task runs once; start a new one.");

    public void Dispose()
    {
        if (!_finished)
        {
            Finish();
        }
    }

    private void ForgetNested()
    {
        (_nested as IDisposable)?.Dispose();
        _nested = null;
    }

    private void Finish()
    {
        // Set before the cleanup, so a Dispose call arriving during it does nothing.
        _finished = true;
        _pending = null;
        Current = null;
        ForgetNested();
        _thread?.Dispose();
        _thread = null;
        if (_ownsFunction)
        {
            _function.Dispose();
        }
    }
}
