using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;

namespace Vestra.Host.ModelView;

public unsafe partial struct K3DModelViewNativeBridge
{
    /// <summary>
    /// The functions behind the table, called by the 2D engine on the main thread. Each resolves its
    /// handle to the view and calls the view's operation of the same name. A handle that is not live is
    /// reported once and the call ignored (answering 0); no exception leaves a function called from
    /// native code, so a fault is logged and answered the same way.
    /// </summary>
    public static class Calls
    {
        /// <summary>Makes a view (placing the registered model its name selects) and registers it under the name as passed.</summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static nint Create(byte* sName)
        {
            K3DModelViewPtr? ptr = null;
            nint thiz = 0;
            try
            {
                string? name = Marshal.PtrToStringUTF8((nint)sName);
                ptr = new K3DModelViewPtr(name);
                thiz = K3DModelViewHandles.Add(ptr);
                var view = ptr.View!;
                _ = GameManager.Instance!.k3dmvManager.AddView(name, view);
                K3DModelTemplates.PlaceInto(view, name);
                return thiz;
            }
            catch (Exception e)
            {
                Abandon(ptr, thiz);
                return Fault(nameof(Create), e, 0);
            }
        }

        /// <summary>Ends the view: out of the registry first, then its tree (with the before-discard callback), then both handles.</summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static void Free(nint thiz)
        {
            try
            {
                var ptr = K3DModelViewHandles.Resolve(thiz, nameof(Free));
                if (ptr?.View is not { } view)
                {
                    return;
                }

                _ = GameManager.Instance!.k3dmvManager.RemoveView(view);
                view.DestroyGameObjects();
                ptr.ReleaseView();
                K3DModelViewHandles.Remove(thiz);
            }
            catch (Exception e)
            {
                Fault(nameof(Free), e, 0);
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static nint GetContentTexturePtr(nint thiz)
        {
            try
            {
                return View(thiz, nameof(GetContentTexturePtr))?.GetContentTexturePtr() ?? 0;
            }
            catch (Exception e)
            {
                return Fault(nameof(GetContentTexturePtr), e, 0);
            }
        }

        /// <summary>1 when the view's root is active in the hierarchy, else 0.</summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static int GetActive(nint thiz)
        {
            try
            {
                return View(thiz, nameof(GetActive))?.GetActive() == true ? 1 : 0;
            }
            catch (Exception e)
            {
                return Fault(nameof(GetActive), e, 0);
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static void SetActive(nint thiz, int value)
        {
            try
            {
                View(thiz, nameof(SetActive))?.SetActive(value != 0);
            }
            catch (Exception e)
            {
                Fault(nameof(SetActive), e, 0);
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static void SetContentTextureSize(nint thiz, int width, int height)
        {
            try
            {
                View(thiz, nameof(SetContentTextureSize))?.SetContentTextureSize(width, height);
            }
            catch (Exception e)
            {
                Fault(nameof(SetContentTextureSize), e, 0);
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static void SetCameraProperties(nint thiz, NativeVec3 focalPoint, float focalDistance, NativeVec3 rotation, float fov, int targetDisplay)
        {
            try
            {
                View(thiz, nameof(SetCameraProperties))?.SetCameraProperties(focalPoint.ToVector3(), focalDistance, rotation.ToVector3(), fov, targetDisplay);
            }
            catch (Exception e)
            {
                Fault(nameof(SetCameraProperties), e, 0);
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static void SetOutLine(nint thiz, int value)
        {
            try
            {
                View(thiz, nameof(SetOutLine))?.SetOutLine(value != 0);
            }
            catch (Exception e)
            {
                Fault(nameof(SetOutLine), e, 0);
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static void SetContentTexureAntiAliasing(nint thiz, int antiAliasing)
        {
            try
            {
                View(thiz, nameof(SetContentTexureAntiAliasing))?.SetContentTexureAntiAliasing(antiAliasing);
            }
            catch (Exception e)
            {
                Fault(nameof(SetContentTexureAntiAliasing), e, 0);
            }
        }

        /// <summary>The view's content root (not in the table: the 2D engine cannot reach it).</summary>
        public static SceneObject? GetContentRoot(nint thiz) => View(thiz, nameof(GetContentRoot))?.GetContentRoot();

        private static K3DModelView? View(nint thiz, string operation) => K3DModelViewHandles.Resolve(thiz, operation)?.View;

        // A Create that failed half-way hands out no handle: what it made goes again.
        private static void Abandon(K3DModelViewPtr? ptr, nint thiz)
        {
            try
            {
                if (ptr?.View is { } view)
                {
                    _ = GameManager.Instance?.k3dmvManager.RemoveView(view);
                    view.DestroyGameObjects();
                }

                ptr?.ReleaseView();
                K3DModelViewHandles.Remove(thiz);
            }
            catch (Exception e)
            {
                Log.Error("K3DModelView Create could not undo a failed creation: " + e.Message);
            }
        }

        private static T Fault<T>(string operation, Exception e, T answer)
        {
            Log.Error("K3DModelView " + operation + " failed: " + e);
            return answer;
        }
    }
}
