using System.Numerics;

namespace Nox2D.Ui;

/// <summary>
/// The 2D interface as a retained tree of nodes. Each render event lays the tree out and records it into
/// a <see cref="DrawList"/>, back to front: parents before children, siblings by z, then by creation.
/// The draw order is kept as a flat list and rebuilt only after nodes were added, removed or re-z'd, so
/// a frame in which nothing but texts, colours and positions change allocates nothing.
/// </summary>
public sealed class UiTree
{
    private readonly Dictionary<int, UiNode> _nodes = [];
    private readonly List<UiNode> _order = [];
    private readonly UiNode _root;
    private int _nextId = 1;
    private long _sequence;
    private bool _orderDirty;

    public UiTree()
    {
        _root = new UiNode(this, 0, UiNodeKind.Root, null, 0);
    }

    /// <summary>The screen in pixels that the tree is laid out for (the game screen; set before each layout).</summary>
    public (float Width, float Height) Screen { get; private set; }

    /// <summary>
    /// The resolution the interface was designed for; (0, 0) lays it out in screen pixels. With one set,
    /// the interface is scaled by <see cref="Scale"/> so that the reference fits the screen whole, and the
    /// root spans the screen in interface units: wider or taller screens give the anchors more room.
    /// </summary>
    public (float Width, float Height) Reference { get; private set; }

    /// <summary>Screen pixels per interface unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The root's size in interface units: what anchors share out.</summary>
    public (float Width, float Height) LayoutSize => (Screen.Width / Scale, Screen.Height / Scale);

    public void SetScreen(float width, float height)
    {
        Screen = (Math.Max(0f, width), Math.Max(0f, height));
        UpdateScale();
    }

    /// <summary>Sets the design resolution (both above 0), or clears it with (0, 0).</summary>
    public void SetReference(float width, float height)
    {
        if (!(width == 0 && height == 0) && !(width > 0 && height > 0 && float.IsFinite(width) && float.IsFinite(height)))
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A reference resolution has a width and a height above 0 (or both 0 for none).");
        }

        Reference = (width, height);
        UpdateScale();
    }

    /// <summary>The invisible root; nodes made without a parent hang here.</summary>
    public UiNode Root => _root;

    public int Count => _nodes.Count;

    public UiNode Create(UiNodeKind kind, UiNode? parent = null)
    {
        if (kind == UiNodeKind.Root)
        {
            throw new ArgumentException("The tree has one root; make a Rect, Text, Image or Button.", nameof(kind));
        }

        parent ??= _root;
        if (parent.IsDestroyed)
        {
            throw new InvalidOperationException("The parent node was destroyed; give a live node or none.");
        }

        var node = new UiNode(this, _nextId++, kind, parent, ++_sequence);
        parent.ChildList.Add(node);
        _nodes.Add(node.Id, node);
        _orderDirty = true;
        return node;
    }

    public UiNode? Find(int id) => _nodes.GetValueOrDefault(id);

    /// <summary>Removes the node and its whole subtree.</summary>
    public void Destroy(UiNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed || node == _root)
        {
            return;
        }

        node.Parent?.ChildList.Remove(node);
        DestroySubtree(node);
        _orderDirty = true;
    }

    /// <summary>Lays the tree out and records what is visible into <paramref name="list"/> (cleared first).</summary>
    public void Record(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Layout();
        list.Clear();
        var order = _order;
        for (int i = 0; i < order.Count; i++)
        {
            var node = order[i];
            if (!node.VisibleInTree)
            {
                continue;
            }

            var rect = node.ScreenRect;
            switch (node.Kind)
            {
                case UiNodeKind.Rect:
                    list.Add(new DrawCommand(DrawCommandKind.FillRect, node.Id, rect, node.Color));
                    break;
                case UiNodeKind.Text:
                    list.Add(new DrawCommand(DrawCommandKind.Text, node.Id, rect, node.Color, node.TextContent, FontSize(node), node.Align, Owner: node));
                    break;
                case UiNodeKind.Image when node.Image is not null:
                    list.Add(new DrawCommand(DrawCommandKind.Image, node.Id, rect, node.Color, Image: node.Image));
                    break;
                case UiNodeKind.Button:
                    list.Add(new DrawCommand(DrawCommandKind.FillRect, node.Id, rect, node.Color));
                    list.Add(new DrawCommand(DrawCommandKind.Text, node.Id, rect, node.TextColor, node.TextContent, FontSize(node), UiTextAlign.Center, Owner: node));
                    break;
                case UiNodeKind.ModelView when node.ModelView is { IsFreed: false } view:
                    // Asked every time it is drawn: 0 until the host's frame pump has made the texture.
                    nint texture = view.PollTexture();
                    if (texture != 0)
                    {
                        list.Add(new DrawCommand(DrawCommandKind.NativeTexture, node.Id, rect, node.Color, TextureHandle: texture));
                    }

                    break;
            }
        }
    }

    /// <summary>The topmost visible button under <paramref name="point"/>, or null. Other nodes do not catch clicks.</summary>
    public UiNode? HitTestButton(Vector2 point)
    {
        Layout();
        var order = _order;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var node = order[i];
            if (node.Kind == UiNodeKind.Button && node.VisibleInTree && node.ScreenRect.Contains(point))
            {
                return node;
            }
        }

        return null;
    }

    internal void MarkOrderDirty() => _orderDirty = true;

    private float FontSize(UiNode node) => Math.Min(UiNode.MaxFontSize, node.FontSize * Scale);

    private void UpdateScale()
    {
        var (rw, rh) = Reference;
        var (sw, sh) = Screen;
        Scale = rw > 0 && rh > 0 && sw > 0 && sh > 0 ? Math.Min(sw / rw, sh / rh) : 1f;
    }

    private void Layout()
    {
        if (_orderDirty)
        {
            _order.Clear();
            AppendInOrder(_root);
            _orderDirty = false;
        }

        float scale = Scale;
        var rootRect = new UiRect(0f, 0f, Screen.Width / scale, Screen.Height / scale);
        _root.Layout(scale, rootRect);
        var order = _order;
        for (int i = 0; i < order.Count; i++)
        {
            order[i].Layout(scale, rootRect);
        }
    }

    private void AppendInOrder(UiNode parent)
    {
        var children = parent.ChildList;
        SortByZ(children);
        for (int i = 0; i < children.Count; i++)
        {
            _order.Add(children[i]);
            AppendInOrder(children[i]);
        }
    }

    private static void SortByZ(List<UiNode> nodes)
    {
        // Insertion sort: stable, in place, and sibling lists are short.
        for (int i = 1; i < nodes.Count; i++)
        {
            var node = nodes[i];
            int j = i - 1;
            while (j >= 0 && Before(node, nodes[j]))
            {
                nodes[j + 1] = nodes[j];
                j--;
            }

            nodes[j + 1] = node;
        }
    }

    private static bool Before(UiNode a, UiNode b) => a.Z < b.Z || (a.Z == b.Z && a.Sequence < b.Sequence);

    private void DestroySubtree(UiNode node)
    {
        foreach (var child in node.ChildList)
        {
            DestroySubtree(child);
        }

        node.ChildList.Clear();
        _nodes.Remove(node.Id);
        node.Detach();
    }
}
