using Vestra.Engine.Core;

namespace Vestra.App;

/// <summary>Builds the scene the app starts with.</summary>
internal static class StartupScene
{
    public static void Compose(EngineRuntime runtime, AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
    }
}
