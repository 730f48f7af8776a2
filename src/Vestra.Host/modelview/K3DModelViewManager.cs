using Vestra.Engine.Logging;
using Vestra.Lua;

namespace Vestra.Host.ModelView;

/// <summary>
/// The model views the 2D engine has made and not yet freed, with the name each was added under (names
/// may repeat, be empty or none; a lookup finds the view added last). Owned by the game manager, which
/// runs <see cref="CheckK3DViewRTJobs"/> once per frame. Main thread only.
/// </summary>
public sealed class K3DModelViewManager
{
    /// <summary>Entry i names entry i of <see cref="m_K3DViewObjectList"/>; both change together.</summary>
    public List<string?> m_K3DViewNameList = [];

    public List<K3DModelView> m_K3DViewObjectList = [];

    /// <summary>Appends the view under <paramref name="sName"/>; the new count, or −1 (logged) when it is listed already.</summary>
    public int AddView(string? sName, K3DModelView oView)
    {
        if (IndexOf(oView) >= 0)
        {
            Log.Info("AddView Error!! Duplicate Object!!");
            return -1;
        }

        m_K3DViewNameList.Add(sName);
        m_K3DViewObjectList.Add(oView);
        return m_K3DViewNameList.Count;
    }

    /// <summary>Takes the view out of both lists at the same place; the count afterwards.</summary>
    public int RemoveView(K3DModelView oView)
    {
        int i = IndexOf(oView);
        if (i >= 0)
        {
            m_K3DViewObjectList.RemoveAt(i);
            m_K3DViewNameList.RemoveAt(i);
        }

        return m_K3DViewNameList.Count;
    }

    /// <summary>The view added last under <paramref name="sName"/>; none (logged) when no view has that name.</summary>
    public K3DModelView? GetView(string? sName)
    {
        int index = m_K3DViewObjectList.Count;
        for (int i = m_K3DViewNameList.Count - 1; i >= 0; i--)
        {
            if (string.Equals(m_K3DViewNameList[i], sName, StringComparison.Ordinal))
            {
                index = i;
                break;
            }
        }

        if (index >= 0 && index < m_K3DViewObjectList.Count)
        {
            return m_K3DViewObjectList[index];
        }

        Log.Info("K3DModelView GetView Index Error!! " + sName + " " + index + " " + m_K3DViewObjectList.Count);
        return null;
    }

    /// <summary>Gives the named view its texture callbacks (see <see cref="K3DModelView.SetRenderTextureCallBack"/>).</summary>
    public void SetRenderTextureCallBack(string? sName, LuaFunctionRef? fCreateCall, LuaFunctionRef? fDiscardCall)
    {
        var view = GetView(sName);
        if (view is not null)
        {
            view.SetRenderTextureCallBack(fCreateCall, fDiscardCall);
        }
        else
        {
            Log.Info("SetRenderTextureCallBack Failed!!");
        }
    }

    /// <summary>
    /// Creates the textures of views that asked for one. The count is read again on every step: a script
    /// callback that adds or frees views changes the list under the walk, which then goes on as it stands.
    /// </summary>
    public void CheckK3DViewRTJobs()
    {
        for (int i = 0; i < m_K3DViewObjectList.Count; i++)
        {
            var view = m_K3DViewObjectList[i];
            view.KeepContentOnDrawnLayers();
            if (view.m_RTCreateStatus == K3DModelView.StateRequested)
            {
                view.CreateRenderTexture();
            }
        }
    }

    private int IndexOf(K3DModelView view)
    {
        for (int i = 0; i < m_K3DViewObjectList.Count; i++)
        {
            if (ReferenceEquals(m_K3DViewObjectList[i], view))
            {
                return i;
            }
        }

        return -1;
    }
}
