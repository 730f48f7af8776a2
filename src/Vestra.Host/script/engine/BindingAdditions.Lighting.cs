using Vestra.Engine.Rendering;
using Vestra.Host.Lighting;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>The baked pieces' addition: scripts build a piece with its one lightmap.</summary>
public static partial class BindingAdditions
{
    [AdditionsFor(typeof(BakedScenePiece))]
    public static void AddScenePiece<TTable>(LuaTypeBuilder<TTable> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Static("Build", (string description, string records, Texture2D lightmap) => BakedScenePiece.Build(description, records, [lightmap]));
    }
}
