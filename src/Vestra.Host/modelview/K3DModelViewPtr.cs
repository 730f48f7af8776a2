using System.Runtime.InteropServices;

namespace Vestra.Host.ModelView;

/// <summary>
/// What the 2D engine holds for one view: a small pinned object whose GC handle is the opaque
/// <c>thiz</c> it passes back, holding a strong handle to the view in <see cref="m_ptrModelView"/>.
/// Both stay valid from the bridge's Create to its Free (see <see cref="K3DModelViewHandles"/>).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public sealed class K3DModelViewPtr
{
    /// <summary>A strong GC handle to the <see cref="K3DModelView"/>; 0 once released.</summary>
    public nint m_ptrModelView;

    public K3DModelViewPtr(string? sName)
    {
        m_ptrModelView = GCHandle.ToIntPtr(GCHandle.Alloc(new K3DModelView(sName)));
    }

    /// <summary>The view behind <paramref name="thiz"/>; null (logged once for that value) when it is not a live handle.</summary>
    public static K3DModelView? GetView(nint thiz) => K3DModelViewHandles.Resolve(thiz)?.View;

    /// <summary>The view while its handle is held.</summary>
    public K3DModelView? View => m_ptrModelView != 0 ? (K3DModelView?)GCHandle.FromIntPtr(m_ptrModelView).Target : null;

    /// <summary>Lets the view go; the handle must not be used again.</summary>
    internal void ReleaseView()
    {
        if (m_ptrModelView != 0)
        {
            GCHandle.FromIntPtr(m_ptrModelView).Free();
            m_ptrModelView = 0;
        }
    }
}
