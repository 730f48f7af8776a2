using Vestra.Engine.Rendering;

namespace Vestra.Engine.Animation;

/// <summary>
/// One curve of a clip and what it drives: the object at <see cref="Path"/> (child names separated by
/// "/", "" for the animated object itself) and a property named as in <see cref="AnimatedProperty"/>:
/// "LocalPosition.x", "LocalRotation.w", "LocalScale.y", "material._Glow", "material._Color.r".
/// </summary>
public sealed class AnimationCurveBinding
{
    public AnimationCurveBinding(string path, string propertyName, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        if (!TryParse(propertyName, out var property, out int component, out string? materialProperty))
        {
            throw new ArgumentException(
                $"'{propertyName}' is not an animatable property; use LocalPosition.x|y|z, LocalRotation.x|y|z|w, LocalScale.x|y|z, material.NAME or material.NAME.r|g|b|a.",
                nameof(propertyName));
        }

        Path = path;
        PropertyName = propertyName;
        Property = property;
        Component = component;
        MaterialPropertyId = materialProperty is null ? 0 : ShaderIds.Get(materialProperty);
        Curve = curve;
    }

    public string Path { get; }

    public string PropertyName { get; }

    public AnimatedProperty Property { get; }

    /// <summary>The vector or colour component the curve drives (0 for a float).</summary>
    public int Component { get; }

    /// <summary>The shader property id for material curves; 0 otherwise.</summary>
    public int MaterialPropertyId { get; }

    public AnimationCurve Curve { get; }

    /// <summary>Whether <paramref name="name"/> names an animatable property (see the class summary).</summary>
    public static bool TryParse(string? name, out AnimatedProperty property, out int component, out string? materialProperty)
    {
        property = default;
        component = 0;
        materialProperty = null;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        const string Material = "material.";
        if (name.StartsWith(Material, StringComparison.Ordinal))
        {
            string rest = name[Material.Length..];
            int dot = rest.LastIndexOf('.');
            if (dot > 0 && dot == rest.Length - 2 && "rgba".IndexOf(rest[^1], StringComparison.Ordinal) is int c and >= 0)
            {
                property = AnimatedProperty.MaterialColor;
                component = c;
                materialProperty = rest[..dot];
                return true;
            }

            if (rest.Length == 0 || rest.Contains('.', StringComparison.Ordinal))
            {
                return false;
            }

            property = AnimatedProperty.MaterialFloat;
            materialProperty = rest;
            return true;
        }

        int split = name.IndexOf('.', StringComparison.Ordinal);
        if (split < 0 || split != name.Length - 2)
        {
            return false;
        }

        string head = name[..split];
        char axis = name[^1];
        (property, int max) = head switch
        {
            "LocalPosition" => (AnimatedProperty.LocalPosition, 3),
            "LocalRotation" => (AnimatedProperty.LocalRotation, 4),
            "LocalScale" => (AnimatedProperty.LocalScale, 3),
            _ => (default(AnimatedProperty), 0),
        };
        component = "xyzw".IndexOf(axis, StringComparison.Ordinal);
        return max > 0 && component >= 0 && component < max;
    }
}
