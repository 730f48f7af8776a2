using Vestra.Host.Bundles;
using Vestra.Host.ModelView;
using Vestra.Host.Script;

namespace Vestra.Host;

// A reload ends one game and attaches to the next: the manager gives up all it held for the old one.
public sealed partial class GameManager
{
    /// <summary>
    /// Before the 2D engine closes the game's Lua state: closes the binding server (every Lua thread
    /// closed, every reference dropped, later calls refused) and ends the bundles and requests the game
    /// asked for. Opens still under way go to <paramref name="context"/> to be unloaded once open.
    /// </summary>
    internal void ReleaseGame(HostContext context)
    {
        svr?.Close();
        context.DrainingOpens.AddRange(abManager.ReleaseAll());
        wrqManager.ReleaseAll();
    }

    /// <summary>
    /// After the 2D engine made the new game state: model views it did not free go, the managers start
    /// empty, and the next Lua state handed over attaches as at start-up.
    /// </summary>
    internal void ResetForNextGame()
    {
        foreach (var view in k3dmvManager.m_K3DViewObjectList.ToArray())
        {
            view.DestroyGameObjects();
        }

        // The old state is closed by now: its host operations' ids go back for the next server.
        svr?.ReleaseOperations();
        svr = null;
        // The game's own bundles stay its own; what was edited since is built again for the next game.
        var built = abManager.Built;
        built?.Rebuild();
        abManager = new AssetBundleManager { Built = built };
        k3dmvManager = new K3DModelViewManager();
        wrqManager = new WebRequestManager();
        boLuaSvrInitialized = false;
        boLuaSvrInitEnd = false;
    }
}
