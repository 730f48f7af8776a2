using Vestra.Engine.Scene;

namespace Vestra.Host.ModelView;

/// <summary>
/// Models the host places into model views by name, standing in for the scripts that would put a
/// model from a bundle under a view's content root. When the 2D engine creates a view, the part of its
/// name before the first '#' (all of it when there is none) selects a template: "Mannequin" and
/// "Mannequin#2" both show the mannequin. The model goes under the view's "Content", which with the
/// model is moved to <see cref="ModelLayer"/>, and the view's camera then sees that layer only (what
/// the scripts do with the model-view culling-mask operations). Names that select nothing place nothing.
/// Main thread only.
/// </summary>
public static class K3DModelTemplates
{
    /// <summary>The layer model views' content is drawn on; other cameras may leave it out of their masks.</summary>
    public const int ModelLayer = 8;

    public const char InstanceSeparator = '#';

    private static readonly Dictionary<string, Func<SceneObject>> s_templates = new(StringComparer.Ordinal)
    {
        [MannequinModel.TemplateName] = MannequinModel.Create,
    };

    /// <summary>Adds or replaces the template <paramref name="name"/>: a function that builds a new copy of the model.</summary>
    public static void Register(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (name.Contains(InstanceSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"A template name cannot hold '{InstanceSeparator}': views name their copies with it.", nameof(name));
        }

        s_templates[name] = build;
    }

    public static bool Unregister(string name) => s_templates.Remove(name);

    /// <summary>The template a view of this name shows, or null.</summary>
    public static string? TemplateOf(string? viewName)
    {
        if (string.IsNullOrEmpty(viewName))
        {
            return null;
        }

        int separator = viewName.IndexOf(InstanceSeparator, StringComparison.Ordinal);
        string name = separator < 0 ? viewName : viewName[..separator];
        return s_templates.ContainsKey(name) ? name : null;
    }

    /// <summary>Builds the model the view's name selects under its content root; null when the name selects none.</summary>
    public static SceneObject? PlaceInto(K3DModelView view, string? viewName)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (TemplateOf(viewName) is not { } name)
        {
            return null;
        }

        var model = s_templates[name]();
        Place(view, model);
        return model;
    }

    /// <summary>Puts <paramref name="model"/> under the view's content root on the model layer, which the view's camera then sees alone.</summary>
    public static void Place(K3DModelView view, SceneObject model)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(model);
        model.SetParent(view.m_ContentRoot, keepWorldPose: false);
        SetLayer(view.m_ContentRoot, ModelLayer);
        view.m_Camera.CullingMask = 1 << ModelLayer;
    }

    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children)
        {
            SetLayer(child, layer);
        }
    }
}
