using Vestra.Engine.Rendering;
using Vestra.Host.Lighting;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>"ScenePiece": builds a baked piece from its bundle sources with one lightmap, the form the sample game's stage uses.</summary>
internal static class LightingBindings
{
    public static void Register(nint L) =>
        LuaSvr.FromState(L).RegisterType<ScenePieceTable>("ScenePiece", t => t
            .Static("Build", (string description, string records, Texture2D lightmap) => BakedScenePiece.Build(description, records, [lightmap])));

    /// <summary>Only a name for the static "ScenePiece" table.</summary>
    private sealed class ScenePieceTable;
}
