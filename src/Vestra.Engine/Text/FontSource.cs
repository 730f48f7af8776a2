namespace Vestra.Engine.Text;

/// <summary>Where a font search found its face.</summary>
public enum FontSource
{
    /// <summary>Nothing usable was found; the caller draws with the built-in font.</summary>
    None,

    /// <summary>The explicit path the caller passed.</summary>
    Override,

    /// <summary>fontconfig's list of fonts that cover Simplified Chinese.</summary>
    Fontconfig,

    /// <summary>The font that ships beside the engine, taken when fontconfig lists none.</summary>
    Shipped,
}
