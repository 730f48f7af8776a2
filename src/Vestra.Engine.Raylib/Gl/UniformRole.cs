namespace Vestra.Engine.Raylib;

/// <summary>Where a program's uniform gets its value from.</summary>
internal enum UniformRole : byte
{
    Property,
    TextureScaleOffset,
    ObjectToWorld,
    WorldToObject,
    MatrixV,
    MatrixP,
    MatrixVP,
    CameraPosition,
    Time,
    ScreenParams,
    LightmapScaleOffset,
    Lightmap,
}
