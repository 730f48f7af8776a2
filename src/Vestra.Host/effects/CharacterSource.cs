using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// On a baked character's root: the template it was built from. A bundle hands out its assets weakly and
/// the sweep frees what a collected one held, so while any copy lives its template, and through it the
/// meshes and textures the copy draws with, stay reachable however the script let go of the template.
/// </summary>
public sealed class CharacterSource : Component
{
    public CharacterTemplate? Template { get; internal set; }
}
