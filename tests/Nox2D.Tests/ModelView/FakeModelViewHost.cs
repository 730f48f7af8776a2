/*
 * Plays the host in the model-view tests: HandOver resets the script, fills a table with pointers
 * to the unmanaged functions below and passes it to the engine, which then calls back into them.
 * Each callback first appends a line of text to Calls, so tests compare order and arguments as
 * plain strings. The state is static because UnmanagedCallersOnly methods must be static, so it
 * lasts from one test to the next until HandOver clears it.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nox2D.ModelView;
using Nox2D.Tests.Support;

namespace Nox2D.Tests.ModelView;

/// <summary>
/// The host's side of the model-view table, scripted: C-callable functions that record every call with
/// its arguments and hand out handles 0x100, 0x200, ... (or 0 while <see cref="RefuseCreate"/> is set).
/// </summary>
internal static unsafe class FakeModelViewHost
{
    /// <summary>
    /// The value SetActive last stored for each handle; a handle that was never set reads as
    /// inactive.
    /// </summary>
    private static readonly Dictionary<nint, bool> s_active = [];
    /// <summary>
    /// The last handle given out. Create raises it before returning it, and a refused creation
    /// leaves it as it was.
    /// </summary>
    private static nint s_next;

    public static List<string> Calls { get; } = [];

    /// <summary>What GetContentTexturePtr answers, per handle (0 when not set).</summary>
    public static Dictionary<nint, nint> Textures { get; } = [];

    public static bool RefuseCreate { get; set; }

    /// <summary>Resets the script and hands the table to the 2D engine through its entry point.</summary>
    public static void HandOver()
    {
        Calls.Clear();
        Textures.Clear();
        s_active.Clear();
        s_next = 0;
        RefuseCreate = false;
        var table = new K3DModelViewBridgeTable
        {
            Create = &Create,
            Free = &Free,
            GetContentTexturePtr = &GetContentTexturePtr,
            GetActive = &GetActive,
            SetActive = &SetActive,
            SetContentTextureSize = &SetContentTextureSize,
            SetCameraProperties = &SetCameraProperties,
            SetOutLine = &SetOutLine,
            SetContentTexureAntiAliasing = &SetContentTexureAntiAliasing,
        };
        // The table is a local, so its address is good only until this method returns. That is
        // enough because the engine copies the pointers during the call.
        Vond.SetK3DModelViewBridge(&table);
    }

    /// <summary>
    /// A bare name counts the calls on all handles, while a name followed by a handle narrows the
    /// count to that view.
    /// </summary>
    public static int CountOf(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    private static string Hex(nint handle) => "0x" + handle.ToString("X", CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on any machine, and a whole number prints without a
    /// fraction, so 3 gives "3".
    /// </summary>
    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint Create(byte* name)
    {
        // A view made without a name arrives as a null pointer, which is recorded differently from
        // an empty name.
        Calls.Add("Create " + (name is null ? "(null)" : Marshal.PtrToStringUTF8((nint)name)));
        if (RefuseCreate)
        {
            return 0;
        }

        s_next += 0x100;
        return s_next;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Free(nint thiz) => Calls.Add("Free " + Hex(thiz));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint GetContentTexturePtr(nint thiz)
    {
        Calls.Add("GetContentTexturePtr " + Hex(thiz));
        return Textures.GetValueOrDefault(thiz);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetActive(nint thiz)
    {
        Calls.Add("GetActive " + Hex(thiz));
        return s_active.GetValueOrDefault(thiz) ? 1 : 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetActive(nint thiz, int value)
    {
        Calls.Add("SetActive " + Hex(thiz) + " " + value);
        // Any non-zero value counts as active, and GetActive then answers exactly 1 or 0.
        s_active[thiz] = value != 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetContentTextureSize(nint thiz, int width, int height) =>
        Calls.Add("SetContentTextureSize " + Hex(thiz) + " " + width + " " + height);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetCameraProperties(nint thiz, Vec3 focalPoint, float focalDistance, Vec3 rotation, float fov, int targetDisplay) =>
        Calls.Add($"SetCameraProperties {Hex(thiz)} ({F(focalPoint.X)}, {F(focalPoint.Y)}, {F(focalPoint.Z)}) {F(focalDistance)} ({F(rotation.X)}, {F(rotation.Y)}, {F(rotation.Z)}) {F(fov)} {targetDisplay}");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetOutLine(nint thiz, int value) => Calls.Add("SetOutLine " + Hex(thiz) + " " + value);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetContentTexureAntiAliasing(nint thiz, int samples) => Calls.Add("SetContentTexureAntiAliasing " + Hex(thiz) + " " + samples);
}
