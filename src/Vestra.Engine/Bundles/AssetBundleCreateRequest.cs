using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Bundles;

/// <summary>
/// An asynchronous open of a bundle. The work runs on the thread pool; the main thread polls
/// <see cref="IsDone"/> (no allocation, no lock) and then takes <see cref="Bundle"/>, which is null when
/// the data was not a bundle. The open never throws at the poller; <see cref="Error"/> says what failed.
/// </summary>
public sealed class AssetBundleCreateRequest
{
    // Written before _done is set; read only after _done is seen.
    private volatile bool _done;
    private AssetBundle? _bundle;
    private string? _error;
    private Asset? _preloaded;

    internal AssetBundleCreateRequest(string source)
    {
        Source = source;
    }

    /// <summary>Where the bundle is read from, for log lines ("bytes (1234)", "res/bundles.pak at 4096").</summary>
    public string Source { get; }

    public bool IsDone => _done && !Work.IsHeld;

    /// <summary>The background open; held in headless runs until the frame after it began.</summary>
    internal BackgroundWork Work { get; set; } = BackgroundWork.None;

    /// <summary>The opened bundle once done; null while in progress and when the open failed.</summary>
    public AssetBundle? Bundle => IsDone ? _bundle : null;

    /// <summary>Why the open failed; null while in progress and after a success.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>
    /// The asset the open was asked to preload, loaded on the open's background work; null when none was
    /// asked for, the bundle lacks it or it failed. While it is held, the bundle's loads of that name give it at once.
    /// </summary>
    public Asset? PreloadedAsset => IsDone ? _preloaded : null;

    internal static AssetBundleCreateRequest Failed(string source, string error)
    {
        var request = new AssetBundleCreateRequest(source);
        request.Settle(null, error);
        return request;
    }

    internal void Run(Func<(AssetBundle? Bundle, string? Error)> open, string? preloadAsset = null)
    {
        AssetBundle? bundle = null;
        string? error;
        try
        {
            (bundle, error) = open();
            if (bundle is not null && preloadAsset is not null && bundle.Contains(preloadAsset))
            {
                _preloaded = bundle.LoadAsset(preloadAsset);
            }
        }
        catch (Exception ex)
        {
            // The poller must always see the request end, whatever the data did to the reader.
            error = "unexpected failure: " + ex.GetType().Name + ": " + ex.Message;
            Log.Error("Opening a bundle from " + Source + " failed unexpectedly: " + ex);
        }

        Settle(bundle, error);
    }

    private void Settle(AssetBundle? bundle, string? error)
    {
        _bundle = bundle;
        _error = bundle is null ? error ?? "no bundle" : null;
        _done = true;
    }
}
