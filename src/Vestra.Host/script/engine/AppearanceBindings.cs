/*
 * Runs the registration methods of the material, animation and particle bindings one after another
 * on the same Lua state, so one call makes the whole group available to scripts.
 */
namespace Vestra.Host.Script.Engine;

/// <summary>The animation, particle and material types, registered in this order (base classes before subclasses).</summary>
internal static class AppearanceBindings
{
    public static void Register(nint L)
    {
        MaterialBindings.RegisterShader(L);
        MaterialBindings.RegisterMaterial(L);
        MaterialBindings.RegisterRenderer(L);
        AnimationBindings.RegisterAnimationClip(L);
        AnimationBindings.RegisterAnimationEvent(L);
        AnimationBindings.RegisterAnimationState(L);
        AnimationBindings.RegisterLegacyAnimation(L);
        AnimationBindings.RegisterAnimatorState(L);
        AnimationBindings.RegisterAnimatorController(L);
        AnimationBindings.RegisterAnimator(L);
        ParticleBindings.RegisterParticleSystemSettings(L);
        ParticleBindings.RegisterParticleSystem(L);
        // Kept below RegisterRenderer by the base-first rule, as this is the more specific
        // renderer.
        ParticleBindings.RegisterParticleSystemRenderer(L);
    }
}
