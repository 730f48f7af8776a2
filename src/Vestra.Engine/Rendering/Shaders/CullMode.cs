namespace Vestra.Engine.Rendering;

/// <summary>Which faces a pass discards. Front faces wind clockwise as seen from the front.</summary>
public enum CullMode : byte
{
    Back,
    Front,
    Off,
}
