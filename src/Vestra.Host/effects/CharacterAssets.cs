using Vestra.Engine.Bundles;
using Vestra.Engine.Scene;
using Vestra.Host.ModelView;

namespace Vestra.Host.Effects;

/// <summary>The bundle side of GPU-baked characters: their decoders, and showing one in a model view.</summary>
public static class CharacterAssets
{
    /// <summary>Makes bundles decode GpuAnimationData and character templates.</summary>
    public static void RegisterDecoders()
    {
        GpuAnimationData.RegisterDecoder();
        CharacterTemplate.RegisterDecoder();
    }

    /// <summary>A copy of the character template <paramref name="templateName"/> of <paramref name="bundle"/>, under <paramref name="parent"/> when given.</summary>
    public static SceneObject Instantiate(AssetBundle bundle, string templateName, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var template = bundle.LoadAsset<CharacterTemplate>(templateName)
            ?? throw new InvalidOperationException($"Bundle '{bundle.Name}' has no character template '{templateName}'.");
        return template.Instantiate(bundle, parent);
    }

    /// <summary>
    /// Replaces what the model view <paramref name="viewName"/> shows by a copy of the character template
    /// <paramref name="templateName"/> of <paramref name="bundle"/>; returns the copy's root.
    /// </summary>
    public static SceneObject ShowInModelView(string viewName, AssetBundle bundle, string templateName)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var view = GameManager.Instance?.k3dmvManager.GetView(viewName)
            ?? throw new InvalidOperationException($"There is no model view named '{viewName}'.");
        var model = Instantiate(bundle, templateName, null);
        var content = view.m_ContentRoot;
        for (int i = content.Children.Count - 1; i >= 0; i--)
        {
            content.Children[i].Destroy();
        }

        K3DModelTemplates.Place(view, model);
        return model;
    }
}
