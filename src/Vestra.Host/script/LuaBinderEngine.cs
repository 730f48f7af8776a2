using Vestra.Host.Script.Engine;
using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>Order 0: the host engine's types that scripts use. Later issues add their types to this array.</summary>
public sealed class LuaBinderEngine : ILuaRegistrationProvider
{
    public int Order => 0;

    public LuaRegistration[] GetRegistrations() =>
    [
        MathBindings.RegisterQuaternion,
        MathBindings.RegisterColor,
        SceneObjectBinding.Register,
        ComponentBinding.Register,
        ComponentBinding.RegisterCamera,
        FrameTaskBindings.RegisterHandle,
        FrameTaskBindings.RegisterFrameWait,
        PlatformBindings.RegisterTime,
        PlatformBindings.RegisterScreen,
        PlatformBindings.RegisterInput,
        PlatformBindings.RegisterLog,
        BundleBindings.RegisterAssetBundle,
        BundleBindings.RegisterAssetBundleRequest,
        BundleBindings.RegisterAsset,
        BundleBindings.RegisterTextAsset,
        BundleBindings.RegisterDataAsset,
        BundleBindings.RegisterTextureAsset,
        BundleBindings.RegisterTexture2D,
        CharacterBindings.Register,
        AppearanceBindings.Register,
        LightingBindings.Register,
        SurfaceBindings.Register,
    ];
}
