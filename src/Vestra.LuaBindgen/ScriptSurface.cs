using Vestra.Engine.Core;
using Vestra.Engine.Platform;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Tween;
using Vestra.Engine.UI;
using Vestra.Host.Script;

namespace Vestra.LuaBindgen;

/// <summary>
/// Which types each registration list publishes. A namespace listed here publishes every public type
/// in it, so new types and members reach Lua when the bindings are regenerated; the exclusions are the
/// engine's plumbing, which a script has no use for.
/// </summary>
internal static class ScriptSurface
{
    public static readonly ScriptList Engine = new("Engine", "GeneratedEngineBindings",
        [
            "Vestra.Engine.Scene", "Vestra.Engine.Rendering", "Vestra.Engine.Mathematics", "Vestra.Engine.Physics",
            "Vestra.Engine.Bundles", "Vestra.Engine.Platform", "Vestra.Engine.Tasks", "Vestra.Engine.Logging",
            "Vestra.Engine.Text", "Vestra.Engine.Animation", "Vestra.Engine.Sprites", "Vestra.Engine.Particles", "Vestra.Host.Effects", "Vestra.Host.Lighting", "Vestra.Host.Animation",
            "Vestra.Host.Particles", "Vestra.Host.Sprites", "Vestra.Host.Instancing", "Vestra.Host.Characters",
        ],
        [typeof(VestraExtension.YieldBreak)]);

    public static readonly ScriptList UI = new("UI", "GeneratedUIBindings", ["Vestra.Engine.UI"], []);

    public static readonly ScriptList Tween = new("Tween", "GeneratedTweenBindings", ["Vestra.Engine.Tween"], []);

    public static readonly ScriptList[] Lists = [Engine, UI, Tween];

    /// <summary>Type names (namespace-qualified) and whole namespaces that stay out.</summary>
    public static readonly HashSet<string> Excluded =
    [
        // Drawing back end and frame plumbing.
        "Vestra.Engine.Rendering.DrawCollector", "Vestra.Engine.Rendering.DrawItem", "Vestra.Engine.Rendering.DrawItemOrder",
        "Vestra.Engine.Rendering.QueuedDraw", "Vestra.Engine.Rendering.SceneRenderer", "Vestra.Engine.Rendering.HeadlessGraphicsDevice",
        "Vestra.Engine.Rendering.DrawRecord", "Vestra.Engine.Rendering.FrameRecord", "Vestra.Engine.Rendering.CameraRenderRecord",
        "Vestra.Engine.Rendering.DrawKind", "Vestra.Engine.Rendering.IGraphicsDevice", "Vestra.Engine.Rendering.CameraRenderInfo",
        "Vestra.Engine.Rendering.ImmediateVertex", "Vestra.Engine.Rendering.ImmediateDrawing", "Vestra.Engine.Rendering.ScreenVertex",
        "Vestra.Engine.Rendering.ScreenCanvas", "Vestra.Engine.Rendering.ShaderValueMatch", "Vestra.Engine.Rendering.ShaderValueLookup",
        "Vestra.Engine.Rendering.ShaderPassState", "Vestra.Engine.Rendering.ShaderValue", "Vestra.Engine.Rendering.ShaderValueSource",
        "Vestra.Engine.Rendering.ShaderValueTable", "Vestra.Engine.Rendering.GlslPrelude", "Vestra.Engine.Rendering.ShaderPass",
        "Vestra.Engine.Rendering.ResourceOwner", "Vestra.Engine.Rendering.ResourceTracker", "Vestra.Engine.Rendering.GraphicsResource",
        "Vestra.Engine.Rendering.BoxUnwrap", "Vestra.Engine.Rendering.MeshDrawCommand", "Vestra.Engine.Rendering.ImmediateDrawCommand",
        "Vestra.Engine.Rendering.ShaderRegistry", "Vestra.Engine.Rendering.ShaderGlobals", "Vestra.Engine.Rendering.TemporaryRenderTexturePool",
        // Bundle file format internals; scripts see bundles and assets.
        "Vestra.Engine.Bundles.AssetBundleEntry", "Vestra.Engine.Bundles.AssetPayload", "Vestra.Engine.Bundles.AssetTracker",
        "Vestra.Engine.Bundles.BundleFormat", "Vestra.Engine.Bundles.LoadedAssets", "Vestra.Engine.Bundles.BundleDependencyGraph",
        "Vestra.Engine.Bundles.TextureAssetDecoder", "Vestra.Engine.Bundles.AssetBundleWriter", "Vestra.Engine.Bundles.RawAsset",
        "Vestra.Engine.Bundles.AssetDecoders", "Vestra.Engine.Bundles.AssetKindNames", "Vestra.Engine.Bundles.BundleContainer",
        "Vestra.Engine.Bundles.BundleHeader", "Vestra.Engine.Bundles.BundleTableOfContents", "Vestra.Engine.Bundles.StreamWindow",
        "Vestra.Engine.Bundles.NativeResources", "Vestra.Engine.Bundles.TrackedAsset", "Vestra.Engine.Bundles.Crc32",
        // Runtime services are published as the facades below; the rest is start-up plumbing.
        "Vestra.Engine.Platform.GameTime", "Vestra.Engine.Platform.InputState", "Vestra.Engine.Platform.ScreenState",
        "Vestra.Engine.Platform.QualityState", "Vestra.Engine.Platform.SystemInformation", "Vestra.Engine.Platform.IInputSource",
        "Vestra.Engine.Platform.DataFolder", "Vestra.Engine.Tasks.FrameTaskScheduler", "Vestra.Engine.Scene.SceneTree",
        "Vestra.Engine.Scene.CloneMap", "Vestra.Engine.Scene.BuiltinResources", "Vestra.Engine.Scene.NamedRoutines", "Vestra.Engine.Scene.ClonedFields",
        // Logging: scripts write lines; sinks are the host's.
        "Vestra.Engine.Logging.MemoryLogSink", "Vestra.Engine.Logging.LogEntry", "Vestra.Engine.Logging.LogText", "Vestra.Engine.Logging.ILogSink",
        "Vestra.Engine.Logging.FileLogSink", "Vestra.Engine.Logging.ConsoleLogSink", "Vestra.Engine.Logging.HeldLogLines",
        // Text: glyph rasterising and font discovery.
        "Vestra.Engine.Text.CjkFontLocator", "Vestra.Engine.Text.FontSource", "Vestra.Engine.Text.FontFace", "Vestra.Engine.Text.GlyphAtlas",
        "Vestra.Engine.Text.PixelRect", "Vestra.Engine.Text.FontMetrics", "Vestra.Engine.Text.AtlasGlyph", "Vestra.Engine.Text.FontSearchResult",
        "Vestra.Engine.Text.GlyphBitmap", "Vestra.Engine.Text.GlyphRasterizer", "Vestra.Engine.Text.TextLayout", "Vestra.Engine.Text.TextVertex",
        "Vestra.Engine.Text.FontconfigList", "Vestra.Engine.Text.GlyphKey", "Vestra.Engine.Text.ShelfPacker", "Vestra.Engine.Text.ShippedFont",
        // The tween runner is driven by the frame loop.
        "Vestra.Engine.Tween.TweenRunner",
        "Vestra.Engine.UI.UiScreenRenderer", "Vestra.Engine.UI.ScreenText", "Vestra.Engine.UI.UiTextures", "Vestra.Engine.UI.VertexHelper", "Vestra.Engine.UI.IMeshModifier",
        "Vestra.Engine.UI.UIVertex",
    ];

    /// <summary>Members left out by name ("LuaType.Member"): host-side hooks a script must not call, state it must not set.</summary>
    public static readonly HashSet<string> ExcludedMembers =
    [
        "Input.SetKey", "Input.SetMouseButton", "Input.SetAxis", "Input.Source", "Input.BeginFrame", "Input.EndFrame",
        "Screen.Apply", "Time.Advance", "Time.BeginFrame", "Resources.Register", "Preferences.Store", "SystemInfo.ProcFolder", "CharacterAssets.RegisterDecoders",
        // Copies are placed through SetSurfaceUpdateInfo/Matrices, which keep the GPU part in step.
        "SurfaceGpuInstance.drawMeshMatrices", "SurfaceGpuInstance.GpuMatrices",
        // A flip-book's timing is kept by Play, Pause, Resume and Stop.
        "SpriteFrameAnimation.fFrameStart", "SpriteFrameAnimation.fFrameEnd", "SpriteFrameAnimation.fPauseTime",
    ];

    /// <summary>Types that scripts know by another name than their C# one (namespace-qualified type name to Lua name).</summary>
    public static readonly Dictionary<string, string> LuaNames = new(StringComparer.Ordinal)
    {
        ["Vestra.Host.Lighting.BakedScenePiece"] = "ScenePiece",
    };

    /// <summary>The runtime's services, published as class tables ("Time.DeltaTime") over the current runtime.</summary>
    public static readonly Facade[] Facades =
    [
        new("Time", typeof(GameTime), "global::Vestra.Engine.Core.EngineRuntime.Current.Time", Engine),
        new("Screen", typeof(ScreenState), "global::Vestra.Engine.Core.EngineRuntime.Current.Screen", Engine),
        new("Input", typeof(InputState), "global::Vestra.Engine.Core.EngineRuntime.Current.Input", Engine),
        new("Quality", typeof(QualityState), "global::Vestra.Engine.Core.EngineRuntime.Current.Quality", Engine),
        new("SystemInfo", typeof(SystemInformation), "global::Vestra.Engine.Core.EngineRuntime.Current.SystemInfo", Engine),
        new("ShaderGlobals", typeof(ShaderGlobals), "global::Vestra.Engine.Core.EngineRuntime.Current.ShaderGlobals", Engine),
    ];

    /// <summary>Assemblies whose public types the lists draw from.</summary>
    public static readonly System.Reflection.Assembly[] Assemblies =
        [typeof(EngineRuntime).Assembly, typeof(ScriptBridge).Assembly];

    // Keep the compiler honest about the types named as strings above.
    internal static readonly Type[] Anchors = [typeof(SceneObject), typeof(Camera), typeof(Sequence), typeof(Canvas)];
}

internal sealed record ScriptList(string Name, string ClassName, string[] Namespaces, Type[] ExtraTypes);

internal sealed record Facade(string LuaName, Type Source, string Receiver, ScriptList List);
