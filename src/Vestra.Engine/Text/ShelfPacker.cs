namespace Vestra.Engine.Text;

/// <summary>
/// Packs rectangles into rows ("shelves"): a rectangle goes onto the lowest-waste shelf that is tall
/// and wide enough, else opens a new shelf below the last. Glyphs of one size have nearly one height,
/// which is the case shelves suit. Growing keeps every placed rectangle where it is: a wider area
/// lengthens the existing shelves, a taller one makes room for new shelves.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<Shelf> _shelves = [];
    private int _usedHeight;

    public ShelfPacker(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool TryPack(int width, int height, out PixelRect placed)
    {
        placed = PixelRect.Empty;
        if (width <= 0 || height <= 0 || width > Width || height > Height)
        {
            return false;
        }

        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height >= height && Width - shelf.NextX >= width
                && (best < 0 || shelf.Height < _shelves[best].Height))
            {
                best = i;
            }
        }

        // A small glyph on a tall shelf wastes the difference for good: open a shelf that fits it
        // while there is room, and fall back to the tall one only when there is not.
        var roomForShelf = Height - _usedHeight >= height;
        if (best >= 0 && roomForShelf && _shelves[best].Height > height * 2)
        {
            best = -1;
        }

        if (best < 0)
        {
            if (!roomForShelf)
            {
                return false;
            }

            _shelves.Add(new Shelf(_usedHeight, height, 0));
            _usedHeight += height;
            best = _shelves.Count - 1;
        }

        var target = _shelves[best];
        placed = new PixelRect(target.NextX, target.Y, width, height);
        _shelves[best] = target with { NextX = target.NextX + width };
        return true;
    }

    public void Grow(int width, int height)
    {
        if (width < Width || height < Height)
        {
            throw new ArgumentException("A packer only grows: " + Width + "x" + Height + " cannot become " + width + "x" + height);
        }

        Width = width;
        Height = height;
    }

    private readonly record struct Shelf(int Y, int Height, int NextX);
}
