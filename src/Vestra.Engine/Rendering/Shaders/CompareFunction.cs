namespace Vestra.Engine.Rendering;

/// <summary>The depth test of a pass.</summary>
public enum CompareFunction : byte
{
    LessEqual,
    Less,
    Equal,
    GreaterEqual,
    Greater,
    NotEqual,
    Always,
    Never,
}
