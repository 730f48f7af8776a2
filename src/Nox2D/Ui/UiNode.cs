using Nox2D.ModelView;
using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Nox2D.Ui;

/// <summary>
/// One node of the 2D interface. Its position is relative to its parent: to the point of the parent's
/// rectangle that its anchor names (0, 0 the top left, 1, 1 the bottom right), less its pivot's share of
/// its own size. On an axis where the anchor's minimum and maximum differ the node stretches with the
/// parent: its size is the anchored span plus <see cref="Width"/> (or <see cref="Height"/>), which may be
/// negative. Positions and sizes are in interface units (see <see cref="UiTree.Scale"/>). A hidden node
/// hides its whole subtree (from drawing and from clicks). Among siblings, a higher <see cref="Z"/> draws later (on top);
/// equal values keep the order of creation. Children always draw over their parent.
/// </summary>
public sealed class UiNode
{
    /// <summary>The largest font size in pixels: one glyph must fit the text atlas, and no screen is taller.</summary>
    public const float MaxFontSize = 1024f;

    private readonly List<UiNode> _children = [];
    private readonly UiTree _tree;
    private int _z;

    internal UiNode(UiTree tree, int id, UiNodeKind kind, UiNode? parent, long sequence)
    {
        _tree = tree;
        Id = id;
        Kind = kind;
        Parent = parent;
        Sequence = sequence;
        Color = kind == UiNodeKind.Button ? new Color(0.3f, 0.3f, 0.35f) : Color.White;
    }

    public int Id { get; }

    public UiNodeKind Kind { get; }

    public UiNode? Parent { get; private set; }

    public IReadOnlyList<UiNode> Children => _children;

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Width in pixels; 0 on an image means the file's own width.</summary>
    public float Width { get; set; }

    public float Height { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>The anchor's top-left corner as a share of the parent's rectangle; (0, 0) by default.</summary>
    public Vector2 AnchorMin { get; set; }

    /// <summary>The anchor's bottom-right corner; equal to <see cref="AnchorMin"/> for a node that does not stretch.</summary>
    public Vector2 AnchorMax { get; set; }

    /// <summary>The point of the node that sits on its anchor, as a share of its size; (0, 0) is its top left.</summary>
    public Vector2 Pivot { get; set; }

    public int Z
    {
        get => _z;
        set
        {
            if (_z != value)
            {
                _z = value;
                _tree.MarkOrderDirty();
            }
        }
    }

    /// <summary>The fill of a rect or button, the colour of a text, the tint of an image.</summary>
    public Color Color { get; set; }

    /// <summary>The label colour of a button.</summary>
    public Color TextColor { get; set; } = Color.White;

    public string Text
    {
        get => TextContent.ToString();
        set => TextContent.Set(value ?? "");
    }

    /// <summary>The text in its reused buffer: what drawing reads, and what a script's per-frame text writes.</summary>
    public UiText TextContent { get; } = new();

    public float FontSize { get; set; } = 24f;

    public UiTextAlign Align { get; set; }

    public UiImage? Image { get; set; }

    /// <summary>The model view a model-view node shows (nothing is drawn while it has no texture, or is freed).</summary>
    public NativeModelView? ModelView { get; set; }

    /// <summary>Whether the node has been destroyed; a destroyed node is out of the tree for good.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Where the node was on screen, in pixels, at the last layout (recording or hit test).</summary>
    public UiRect ScreenRect { get; private set; }

    /// <summary>The same rectangle in interface units (before the tree's scale).</summary>
    public UiRect LayoutRect { get; private set; }

    /// <summary>Whether the node and all its ancestors were visible at the last layout.</summary>
    public bool VisibleInTree { get; private set; }

    internal long Sequence { get; }

    internal List<UiNode> ChildList => _children;

    internal void Layout(float scale, UiRect rootRect)
    {
        if (Kind == UiNodeKind.Root)
        {
            // The root is the screen, in interface units.
            LayoutRect = rootRect;
            ScreenRect = new UiRect(0f, 0f, rootRect.Width * scale, rootRect.Height * scale);
            VisibleInTree = Visible;
            return;
        }

        var parent = Parent;
        var p = parent?.LayoutRect ?? rootRect;
        float w = Width;
        float h = Height;
        if (Kind == UiNodeKind.Image && Image is not null)
        {
            if (w <= 0f)
            {
                w = Image.Width;
            }

            if (h <= 0f)
            {
                h = Image.Height;
            }
        }

        var (left, width) = Axis(p.X, p.Width, AnchorMin.X, AnchorMax.X, Pivot.X, X, w);
        var (top, height) = Axis(p.Y, p.Height, AnchorMin.Y, AnchorMax.Y, Pivot.Y, Y, h);
        LayoutRect = new UiRect(left, top, width, height);
        ScreenRect = new UiRect(left * scale, top * scale, width * scale, height * scale);
        VisibleInTree = Visible && (parent is null || parent.VisibleInTree);
    }

    private static (float Start, float Size) Axis(float parentStart, float parentSize, float min, float max, float pivot, float offset, float size)
    {
        if (min != max)
        {
            // Stretched: the size follows the parent; the pivot places the size delta.
            float span = ((max - min) * parentSize) + size;
            return (parentStart + (min * parentSize) + offset - (pivot * size), span);
        }

        return (parentStart + (min * parentSize) + offset - (pivot * size), size);
    }

    internal void Detach()
    {
        IsDestroyed = true;
        Parent = null;
    }
}
