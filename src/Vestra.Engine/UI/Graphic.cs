using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;

namespace Vestra.Engine.UI;

/// <summary>
/// A UI element that draws: a colour and a mesh that the drawing side rebuilds when it is dirty. The
/// drawing side fills a <see cref="VertexHelper"/> and hands it to <see cref="ApplyMeshModifiers"/>, so
/// that the mesh effects on the same object can change it before it is used.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    protected Graphic()
    {
        IsMeshDirty = true;
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetMeshDirty();
            }
        }
    }

    /// <summary>The mesh no longer matches the element's data.</summary>
    public bool IsMeshDirty { get; private set; }

    public void SetMeshDirty() => IsMeshDirty = true;

    /// <summary>The colour to draw with: own colour, alpha multiplied by the canvas groups above.</summary>
    public Color GetDrawColor()
    {
        var c = _color;
        return c with { A = c.A * CanvasGroup.GetEffectiveAlpha(SceneObject) };
    }

    /// <summary>
    /// Runs every mesh effect of this object over <paramref name="vh"/>, in component order, and
    /// marks the mesh clean. Called by the drawing side after it has generated the mesh.
    /// </summary>
    public void ApplyMeshModifiers(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Each effect decides itself whether it is active (an effect switched off leaves the mesh alone).
            if (components[i] is IMeshModifier modifier && components[i].IsAlive)
            {
                modifier.ModifyMesh(vh);
            }
        }

        IsMeshDirty = false;
    }
}
