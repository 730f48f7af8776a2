using Vestra.Engine.Mathematics;
using Vestra.Engine.Sprites;
using Vestra.Host.Effects;
using Vestra.Host.Script.Generated;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>
/// The surface and sprite components' additions: the names scripts already use, and writes that go
/// through the component, so that what it built from the old value is built again.
/// </summary>
public static partial class BindingAdditions
{
    public static void Add(LuaTypeBuilder<SurfaceGpuInstance> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Property("CopyCount", c => c.drawMeshMatrices?.Length ?? 0);
    }

    /// <summary>Setting the gap rebuilds the label's mesh.</summary>
    [ReplacesMembers("_textSpacing")]
    public static void Add(LuaTypeBuilder<TextSpacing> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Property("_textSpacing", c => c.Spacing, (c, v) => c.Spacing = v);
    }

    /// <summary>Scripts give the colours as Colors; either colour set alone rebuilds the label's mesh too.</summary>
    [ReplacesMembers("SetColors", "topColor", "bottomColor")]
    public static void Add(LuaTypeBuilder<FontGradient> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Method("SetColors", (FontGradient c, Color top, Color bottom) => GeneratedSupport.Self(c, "FontGradient.SetColors", "FontGradient").SetColors(top.ToColor32(), bottom.ToColor32()))
            .Property("topColor", c => c.topColor, (c, v) => c.SetColors(v, c.bottomColor))
            .Property("bottomColor", c => c.bottomColor, (c, v) => c.SetColors(c.topColor, v));
    }

    /// <summary>Whether it plays and where it stands are read only: Play, Pause, Resume and Stop keep its timing right.</summary>
    [ReplacesMembers("bPlaying", "nCurFrame")]
    public static void Add(LuaTypeBuilder<SpriteFrameAnimation> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Property("bPlaying", c => c.bPlaying)
            .Property("nCurFrame", c => c.nCurFrame)
            .Property("FrameCount", c => c.SpriteFrames.Count)
            .Method("SetFrames", (SpriteFrameAnimation c, SpriteAtlas atlas) => { GeneratedSupport.Self(c, "SpriteFrameAnimation.SetFrames", "SpriteFrameAnimation").SpriteFrames = [.. atlas.Sprites]; })
            .Method("SetSprites", (SpriteFrameAnimation c, Sprite[] sprites) => { GeneratedSupport.Self(c, "SpriteFrameAnimation.SetSprites", "SpriteFrameAnimation").SpriteFrames = [.. sprites]; });
    }

    public static void Add(LuaTypeBuilder<SpriteAtlas> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Property("Count", a => a.Sprites.Count);
    }
}
