namespace Vestra.Engine.Raylib;

/// <summary>Placeholder until the GL back end lands.</summary>
public static class RaylibBackend
{
}
