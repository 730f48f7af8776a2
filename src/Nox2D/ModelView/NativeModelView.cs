namespace Nox2D.ModelView;

/// <summary>
/// One model view the 2D engine made through the host's callback table: the host's opaque handle and the
/// name it was made under. Every call goes through the kept table (<see cref="ModelViewBridge"/>); once
/// freed, or without a table, the calls do nothing and the texture is 0. Main thread only.
/// </summary>
public sealed unsafe class NativeModelView
{
    internal NativeModelView(int id, string? name, nint handle)
    {
        Id = id;
        Name = name;
        Handle = handle;
    }

    /// <summary>The number the game's Lua knows the view by.</summary>
    public int Id { get; }

    public string? Name { get; }

    /// <summary>The host's handle; 0 once freed.</summary>
    public nint Handle { get; private set; }

    public bool IsFreed => Handle == 0;

    public void SetActive(bool value)
    {
        var table = Table;
        if (table.SetActive != null && !IsFreed)
        {
            table.SetActive(Handle, value ? 1 : 0);
        }
    }

    public bool GetActive()
    {
        var table = Table;
        return table.GetActive != null && !IsFreed && table.GetActive(Handle) != 0;
    }

    public void SetSize(int width, int height)
    {
        var table = Table;
        if (table.SetContentTextureSize != null && !IsFreed)
        {
            table.SetContentTextureSize(Handle, width, height);
        }
    }

    public void SetCameraProperties(Vec3 focalPoint, float focalDistance, Vec3 rotation, float fov, int targetDisplay)
    {
        var table = Table;
        if (table.SetCameraProperties != null && !IsFreed)
        {
            table.SetCameraProperties(Handle, focalPoint, focalDistance, rotation, fov, targetDisplay);
        }
    }

    public void SetOutLine(bool value)
    {
        var table = Table;
        if (table.SetOutLine != null && !IsFreed)
        {
            table.SetOutLine(Handle, value ? 1 : 0);
        }
    }

    public void SetAntiAliasing(int samples)
    {
        var table = Table;
        if (table.SetContentTexureAntiAliasing != null && !IsFreed)
        {
            table.SetContentTexureAntiAliasing(Handle, samples);
        }
    }

    /// <summary>Asks the host for the view's texture: its native handle, or 0 while the host has made none.</summary>
    public nint PollTexture()
    {
        var table = Table;
        return table.GetContentTexturePtr != null && !IsFreed ? table.GetContentTexturePtr(Handle) : 0;
    }

    /// <summary>Ends the view on the host; later calls do nothing.</summary>
    internal void Free()
    {
        nint handle = Handle;
        if (handle == 0)
        {
            return;
        }

        Handle = 0;
        var table = Table;
        if (table.Free != null)
        {
            table.Free(handle);
        }
    }

    private static K3DModelViewBridgeTable Table => ModelViewBridge.Table;
}
