using System.Globalization;
using Vestra.Lua;

namespace Vestra.Host.Bundles;

// Re-entrancy: a script's call made from inside the manager's work is queued and run, in call order,
// once the outermost operation has finished, so no walk ever sees its maps change.
public sealed partial class AssetBundleManager
{
    /// <summary>
    /// The one way into the manager's work: run now, inside an outermost operation, or queued while the
    /// manager is working (a script's call from one of its callbacks).
    /// </summary>
    private void RunOrDefer(in DeferredCall call)
    {
        if (Defer(call))
        {
            return;
        }

        Enter();
        try
        {
            Run(call);
        }
        finally
        {
            Leave();
        }
    }

    /// <summary>Queues a script's call made while the manager is working; false when it can run now.</summary>
    private bool Defer(in DeferredCall call)
    {
        if (!Busy)
        {
            return false;
        }

        // A callback that calls the manager again from the call that it leads to would go round for ever.
        int generation = _generation + 1;
        if (generation > MaxDeferredNesting)
        {
            call.Succ?.Dispose();
            call.Fail?.Dispose();
            throw new InvalidOperationException(
                "AssetBundleManager: " + NestingError + MaxDeferredNesting.ToString(CultureInfo.InvariantCulture)
                    + " levels (a callback that calls the manager again from every call it leads to); the call \"" + call.Kind + "\" is refused");
        }

        if (call.Kind is DeferredCallKind.FromFile || (call.Kind is DeferredCallKind.FromMemory && call.Bytes is not null))
        {
            _deferredOpens.Add(call.Name);
        }

        _deferred.Enqueue(call with { Generation = generation });
        return true;
    }

    private void Enter() => _depth++;

    /// <summary>Leaving the outermost operation runs what scripts asked for meanwhile, including what those calls lead to.</summary>
    private void Leave()
    {
        try
        {
            if (_depth == 1)
            {
                while (_deferred.TryDequeue(out var call))
                {
                    _generation = call.Generation;
                    Run(call);
                }
            }
        }
        finally
        {
            if (_depth == 1)
            {
                _generation = 0;
            }

            _depth--;
        }
    }

    private void Run(in DeferredCall call)
    {
        switch (call.Kind)
        {
            case DeferredCallKind.LoadAssetBundle:
                RequestOrPark(call.Name, call.Succ, call.Fail, call.Flag);
                break;
            case DeferredCallKind.LoadManifest:
                m_sABManifestName = call.Name;
                CheckAndCreateLoadInfo(call.Name, call.Succ, call.Fail, call.Flag);
                break;
            case DeferredCallKind.Unload:
                ReleaseLoadInfo(call.Name, call.Flag);
                break;
            case DeferredCallKind.UnloadPass:
                UnloadUnusedBundles();
                break;
            case DeferredCallKind.OpeningPass:
                RunOpeningPass();
                break;
            case DeferredCallKind.FromMemory:
                _deferredOpens.Remove(call.Name);
                OpenFromMemory(call.Name, call.Bytes);
                break;
            case DeferredCallKind.FromFile:
                _deferredOpens.Remove(call.Name);
                OpenFromFile(call.Name, call.Path, call.Offset);
                break;
            case DeferredCallKind.Failed:
                RefuseFromLua(call.Name);
                break;
            case DeferredCallKind.UseListString:
                CallWithUseListString(call.Succ!);
                break;
        }
    }
}
