/*
 * Registers the surface, text, sprite and camera helpers under the Lua names that component
 * look-up uses, together with the sprite types and a static stage factory. Register does all the
 * work in one pass over a single LuaSvr. The sprite entries work together: SpriteAtlas.Load takes
 * an atlas from a bundle, SetFrames passes its sprites to a SpriteFrameAnimation, and Play starts
 * it.
 */
using System.Numerics;
using Vestra.Engine.Bundles;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Sprites;
using Vestra.Host.Effects;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>
/// The instanced-surface and UI helper components ("SurfaceGpuInstance", "TextSpacing", "FontGradient",
/// "SpriteFrameAnimation", "MovingTexture", "CameraAdjust", "ActorCanvasController", "GaneEventSystem",
/// "ShowFPS_OnGUI"), so that scripts can find them with GetComponent; "Sprite" and "SpriteAtlas" for
/// sprites from bundles; and "SurfaceStage", the sample game's surface stage. Members keep their C# names.
/// </summary>
internal static class SurfaceBindings
{
    public static void Register(nint L)
    {
        var svr = LuaSvr.FromState(L);
        // CopyCount reads as 0 while the matrix array is null, so a script can query it before any
        // matrices exist. The copies can be supplied as separate positions, rotations and scales
        // or as finished matrices.
        svr.RegisterType<SurfaceGpuInstance>("SurfaceGpuInstance", t => t
            .Property("CopyCount", c => c.drawMeshMatrices?.Length ?? 0)
            .Method("SetSurfaceUpdateInfo", (SurfaceGpuInstance c, Vector3[] pos, Quaternion[] rotations, Vector3[] scales) => c.SetSurfaceUpdateInfo(pos, rotations, scales))
            .Method("SetSurfaceUpdateMatrices", (SurfaceGpuInstance c, Matrix4x4[] matrices) => c.SetSurfaceUpdateMatrices(matrices)));
        // The Lua name _textSpacing reads and writes the C# Spacing property.
        svr.RegisterType<TextSpacing>("TextSpacing", t => t
            .Property("_textSpacing", c => c.Spacing, (c, v) => c.Spacing = v));
        // Scripts pass Color values, which are converted to Color32 here because the component's
        // SetColors takes that form.
        svr.RegisterType<FontGradient>("FontGradient", t => t
            .Method("SetColors", (FontGradient c, Color top, Color bottom) => c.SetColors(top.ToColor32(), bottom.ToColor32())));
        // SetFrames spreads the atlas's sprites into a new collection, so the animation does not
        // hold the atlas's own list. The current frame and playing flag are read-only; scripts
        // change them through SetSpriteFrame and the playback methods.
        svr.RegisterType<SpriteFrameAnimation>("SpriteFrameAnimation", t => t
            .Property("FPS", c => c.FPS, (c, v) => c.FPS = v)
            .Property("bLoop", c => c.bLoop, (c, v) => c.bLoop = v)
            .Property("bPlaying", c => c.bPlaying)
            .Property("nCurFrame", c => c.nCurFrame)
            .Property("FrameCount", c => c.SpriteFrames.Count)
            .Method("SetFrames", (SpriteFrameAnimation c, SpriteAtlas atlas) => c.SpriteFrames = [.. atlas.Sprites])
            .Method("Play", (SpriteFrameAnimation c, bool bReStart) => c.Play(bReStart))
            .Method("Stop", (SpriteFrameAnimation c) => c.Stop())
            .Method("Pause", (SpriteFrameAnimation c) => c.Pause())
            .Method("Resume", (SpriteFrameAnimation c) => c.Resume())
            .Method("GetSpeed", (SpriteFrameAnimation c) => c.GetSpeed())
            .Method("SetSpeed", (SpriteFrameAnimation c, float speed) => c.SetSpeed(speed))
            .Method("GetLength", (SpriteFrameAnimation c) => c.GetLength())
            .Method("SetSpriteFrame", (SpriteFrameAnimation c, int index) => c.SetSpriteFrame(index)));
        svr.RegisterType<MovingTexture>("MovingTexture", t => t
            .Property("fSpeed", c => c.fSpeed, (c, v) => c.fSpeed = v));
        svr.RegisterType<CameraAdjust>("CameraAdjust", t => t
            .Property("fOrginFieldOfView", c => c.fOrginFieldOfView));
        // No members are added for this type or the next; registering them is enough for their
        // names to resolve in GetComponent.
        svr.RegisterType<ActorCanvasController>("ActorCanvasController", _ => { });
        svr.RegisterType<GaneEventSystem>("GaneEventSystem", _ => { });
        svr.RegisterType<ShowFPS_OnGUI>("ShowFPS_OnGUI", t => t
            .Property("m_FPS", c => c.m_FPS)
            .Property("Text", c => c.Text));
        // Only the name is exposed and no constructor is offered; a script can get a sprite from
        // SpriteAtlas.GetSprite.
        svr.RegisterType<Sprite>("Sprite", t => t
            .Property("Name", s => s.Name));
        svr.RegisterType<SpriteAtlas>("SpriteAtlas", t => t
            .Property("Name", a => a.Name)
            .Property("Count", a => a.Sprites.Count)
            .Method("GetSprite", (SpriteAtlas a, string name) => a.GetSprite(name))
            .Static("Load", (AssetBundle bundle, string name) => SpriteAtlas.Load(bundle, name)));
        // The marker class stands in as the type argument, while Create forwards to the real
        // SurfaceStage.
        svr.RegisterType<SurfaceStageTable>("SurfaceStage", t => t
            .Static("Create", () => SurfaceStage.Create()));
    }

    /// <summary>Only a name for the static "SurfaceStage" table.</summary>
    private sealed class SurfaceStageTable;
}
