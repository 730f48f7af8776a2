using Nox2D.ModelView;
using Vestra.Engine.Mathematics;

namespace Nox2D.Ui;

/// <summary>
/// One node of the 2D interface. Its position is relative to its parent; a hidden node hides its whole
/// subtree (from drawing and from clicks). Among siblings, a higher <see cref="Z"/> draws later (on top);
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

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 24f;

    public UiTextAlign Align { get; set; }

    public UiImage? Image { get; set; }

    /// <summary>The model view a model-view node shows (nothing is drawn while it has no texture, or is freed).</summary>
    public NativeModelView? ModelView { get; set; }

    /// <summary>Whether the node has been destroyed; a destroyed node is out of the tree for good.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Where the node was on screen at the last layout (recording or hit test).</summary>
    public UiRect ScreenRect { get; private set; }

    /// <summary>Whether the node and all its ancestors were visible at the last layout.</summary>
    public bool VisibleInTree { get; private set; }

    internal long Sequence { get; }

    internal List<UiNode> ChildList => _children;

    internal void Layout()
    {
        var parent = Parent;
        float px = parent?.ScreenRect.X ?? 0f;
        float py = parent?.ScreenRect.Y ?? 0f;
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

        ScreenRect = new UiRect(px + X, py + Y, w, h);
        VisibleInTree = Visible && (parent is null || parent.VisibleInTree);
    }

    internal void Detach()
    {
        IsDestroyed = true;
        Parent = null;
    }
}
