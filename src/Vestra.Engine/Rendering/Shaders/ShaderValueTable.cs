/*
 * Stores shader values in a dense array, one slot per property id, found by a linear scan or, in
 * larger tables, through a dictionary from id to slot. Typed setters go through Slot or
 * TextureSlot, which find or append the slot, mark the table changed and return a reference that
 * the setter fills. Typed getters go through IndexOf and check the slot's kind before its payload
 * is used. Comparison and copying work slot by slot, with array buffers staying owned by their
 * table. Slots move on removal and the array is replaced on growth, so neither an index nor a
 * reference should be held across a write.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Values keyed by property id: what a material, a property block or the shader globals hold. Small
/// tables are searched in order; big ones (the globals) keep an index. Setting an existing value and
/// copying into a table that is big enough allocate nothing.
/// </summary>
public sealed class ShaderValueTable
{
    /// <summary>
    /// The thirteenth value makes the table build its dictionary; up to twelve are scanned.
    /// </summary>
    private const int IndexThreshold = 12;
    /// <summary>
    /// X and Y are the scale, Z and W the offset, so a texture starts unscaled and unshifted.
    /// </summary>
    private static readonly Vector4 s_defaultScaleOffset = new(1f, 1f, 0f, 0f);
    /// <summary>
    /// Only the first _count slots are live. Later ones may hold spare array buffers that the next
    /// value placed there takes over. The length never reaches zero, so doubling it works.
    /// </summary>
    private ShaderValue[] _values = new ShaderValue[4];
    /// <summary>
    /// Null until the table first outgrows the threshold, then kept even if it shrinks. While it
    /// exists it must match the slots exactly, because IndexOf asks nothing else.
    /// </summary>
    private Dictionary<int, int>? _index;
    private int _count;

    public int Count => _count;

    /// <summary>Changes with every write, so a device can tell that values it bound are still current.</summary>
    public int Version { get; private set; }

    public ref readonly ShaderValue this[int index]
    {
        get
        {
            // The cast turns a negative index into a huge number, so one test rejects both ends.
            // The bound is _count, not the array length, which keeps spare slots out of reach.
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref _values[index];
        }
    }

    public int IndexOf(int id)
    {
        if (_index is not null)
        {
            return _index.TryGetValue(id, out int slot) ? slot : -1;
        }

        for (int i = 0; i < _count; i++)
        {
            if (_values[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    public bool Contains(int id) => IndexOf(id) >= 0;

    public bool Contains(string name) => Contains(ShaderIds.Get(name));

    /// <summary>
    /// Accepts only the Float kind. On false the out value may still be the X of another kind, so
    /// callers must go by the result.
    /// </summary>
    public bool TryGetFloat(int id, out float value)
    {
        int i = IndexOf(id);
        value = i >= 0 ? _values[i].Vector.X : 0f;
        return i >= 0 && _values[i].Kind == ShaderPropertyKind.Float;
    }

    /// <summary>
    /// A float also reads as a vector: SetFloat stored 2 as (2, 0, 0, 0), and that is what comes
    /// back.
    /// </summary>
    public bool TryGetVector(int id, out Vector4 value)
    {
        int i = IndexOf(id);
        bool ok = i >= 0 && _values[i].Kind is ShaderPropertyKind.Vector or ShaderPropertyKind.Color or ShaderPropertyKind.Float;
        value = ok ? _values[i].Vector : default;
        return ok;
    }

    /// <summary>
    /// True with a null texture means the property is held but set to null; false means it is
    /// absent or of another kind. GetTexture returns null for both.
    /// </summary>
    public bool TryGetTexture(int id, out Texture? texture)
    {
        int i = IndexOf(id);
        bool ok = i >= 0 && _values[i].Kind == ShaderPropertyKind.Texture;
        texture = ok ? _values[i].Texture : null;
        return ok;
    }

    /// <summary>
    /// A missing matrix reads as identity rather than zero, so transforming by it changes nothing.
    /// </summary>
    public bool TryGetMatrix(int id, out Matrix4x4 value)
    {
        int i = IndexOf(id);
        bool ok = i >= 0 && _values[i].Kind == ShaderPropertyKind.Matrix;
        value = ok ? _values[i].Matrix : Matrix4x4.Identity;
        return ok;
    }

    public float GetFloat(string name) => TryGetFloat(ShaderIds.Get(name), out var v) ? v : 0f;

    public Vector4 GetVector(string name) => TryGetVector(ShaderIds.Get(name), out var v) ? v : default;

    public Color GetColor(string name) => Color.FromVector4(GetVector(name));

    public Texture? GetTexture(string name) => TryGetTexture(ShaderIds.Get(name), out var t) ? t : null;

    public Matrix4x4 GetMatrix(string name) => TryGetMatrix(ShaderIds.Get(name), out var m) ? m : Matrix4x4.Identity;

    internal void SetFloat(int id, float value) => Slot(id, ShaderPropertyKind.Float).Vector = new Vector4(value, 0f, 0f, 0f);

    internal void SetVector(int id, Vector4 value) => Slot(id, ShaderPropertyKind.Vector).Vector = value;

    internal void SetColor(int id, Color value) => Slot(id, ShaderPropertyKind.Color).Vector = value.ToVector4();

    internal void SetMatrix(int id, in Matrix4x4 value) => Slot(id, ShaderPropertyKind.Matrix).Matrix = value;

    internal void SetTexture(int id, Texture? texture) => TextureSlot(id).Texture = texture;

    internal void SetTextureScale(int id, Vector2 scale)
    {
        // TextureSlot supplies the default offset for a new property, and the current offset is
        // carried over below, so scale and offset can be set in either order.
        ref var v = ref TextureSlot(id);
        v.Vector = new Vector4(scale.X, scale.Y, v.Vector.Z, v.Vector.W);
    }

    internal void SetTextureOffset(int id, Vector2 offset)
    {
        ref var v = ref TextureSlot(id);
        v.Vector = new Vector4(v.Vector.X, v.Vector.Y, offset.X, offset.Y);
    }

    internal void SetFloatArray(int id, ReadOnlySpan<float> values)
    {
        ref var v = ref Slot(id, ShaderPropertyKind.FloatArray);
        // The buffer only grows. Setting 3 values into a buffer of 8 leaves old data in the last
        // 5, so Length, not the array's length, says how many count.
        if (v.Floats is null || v.Floats.Length < values.Length)
        {
            v.Floats = new float[values.Length];
        }

        values.CopyTo(v.Floats);
        v.Length = values.Length;
    }

    internal void SetVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        ref var v = ref Slot(id, ShaderPropertyKind.VectorArray);
        if (v.Vectors is null || v.Vectors.Length < values.Length)
        {
            v.Vectors = new Vector4[values.Length];
        }

        values.CopyTo(v.Vectors);
        v.Length = values.Length;
    }

    internal void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values)
    {
        ref var v = ref Slot(id, ShaderPropertyKind.MatrixArray);
        if (v.Matrices is null || v.Matrices.Length < values.Length)
        {
            v.Matrices = new Matrix4x4[values.Length];
        }

        values.CopyTo(v.Matrices);
        v.Length = values.Length;
    }

    internal bool Remove(int id)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            return false;
        }

        _count--;
        if (i != _count)
        {
            // The last value fills the hole to keep slots dense, so its index changes and slot
            // order is not insertion order. Removing slot 1 of 4 moves slot 3 there.
            _values[i] = _values[_count];
        }

        // Drops the vacated slot's references; otherwise it would keep the texture and share array
        // buffers with the slot its value moved to.
        _values[_count] = default;
        RebuildIndex();
        Version++;
        return true;
    }

    internal void Clear()
    {
        // Textures are let go; each slot keeps its array buffers for the next value put there, so a table
        // filled again every frame (a draw's recorded properties) makes no new arrays.
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _values[i];
            v = new ShaderValue { Floats = v.Floats, Vectors = v.Vectors, Matrices = v.Matrices };
        }

        _count = 0;
        _index?.Clear();
        Version++;
    }

    /// <summary>Whether two tables (null reads as empty) hold the same values, leaving out the ids of <paramref name="ignored"/>.</summary>
    internal static bool SameValuesExcept(ShaderValueTable? a, ShaderValueTable? b, ReadOnlySpan<int> ignored)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        // Ids are unique within a table, so equal counts plus one-way coverage prove equality.
        // With ids 1, 2 against 1, 2, 3 and 3 ignored, both counts are 2 and only 1 and 2 are
        // compared.
        return CountExcept(a, ignored) == CountExcept(b, ignored) && Covers(a, b, ignored);
    }

    private static int CountExcept(ShaderValueTable? table, ReadOnlySpan<int> ignored)
    {
        int n = 0;
        for (int i = 0; table is not null && i < table._count; i++)
        {
            n += ignored.Contains(table._values[i].Id) ? 0 : 1;
        }

        return n;
    }

    // Every kept value of a is in b, equal: with equal counts that is equality.
    private static bool Covers(ShaderValueTable? a, ShaderValueTable? b, ReadOnlySpan<int> ignored)
    {
        for (int i = 0; a is not null && i < a._count; i++)
        {
            ref readonly var x = ref a._values[i];
            if (ignored.Contains(x.Id))
            {
                continue;
            }

            int j = b?.IndexOf(x.Id) ?? -1;
            if (j < 0 || !SameValue(in x, in b!._values[j]))
            {
                return false;
            }
        }

        return true;
    }

    // Slots keep spare array buffers across kinds, so only the arrays of array kinds count.
    private static bool SameValue(in ShaderValue x, in ShaderValue y) => x.Kind == y.Kind && x.Kind switch
    {
        ShaderPropertyKind.Matrix => x.Matrix == y.Matrix,
        ShaderPropertyKind.Texture => ReferenceEquals(x.Texture, y.Texture) && x.Vector == y.Vector,
        ShaderPropertyKind.FloatArray => SameArray(x.Floats, x.Length, y.Floats, y.Length),
        ShaderPropertyKind.VectorArray => SameArray(x.Vectors, x.Length, y.Vectors, y.Length),
        ShaderPropertyKind.MatrixArray => SameArray(x.Matrices, x.Length, y.Matrices, y.Length),
        _ => x.Vector == y.Vector,
    };

    /// <summary>
    /// Compares the used part only, since buffers can be longer than their contents. A null array
    /// with length 0 equals an empty one.
    /// </summary>
    private static bool SameArray<T>(T[]? x, int xLength, T[]? y, int yLength)
        where T : IEquatable<T> =>
        xLength == yLength && x.AsSpan(0, xLength).SequenceEqual(y.AsSpan(0, yLength));

    /// <summary>Makes this table hold exactly what <paramref name="other"/> holds (arrays copied, not shared).</summary>
    internal void CopyFrom(ShaderValueTable other)
    {
        // Without this exit, resetting _count below would also empty the source, and the table
        // would lose its values.
        if (ReferenceEquals(this, other))
        {
            return;
        }

        // Keep our own array buffers where they fit, so that a warm copy allocates nothing.
        for (int i = other._count; i < _count; i++)
        {
            _values[i] = default;
        }

        // With the count at zero and the index empty, Overlay appends each value, so slots end up
        // in the other table's order.
        _count = 0;
        _index?.Clear();
        for (int i = 0; i < other._count; i++)
        {
            Overlay(in other._values[i]);
        }

        // Counts as a change even when the other table is empty and no Overlay ran.
        Version++;
    }

    /// <summary>Sets every value of <paramref name="other"/> over this table's values.</summary>
    internal void OverlayFrom(ShaderValueTable other)
    {
        for (int i = 0; i < other._count; i++)
        {
            Overlay(in other._values[i]);
        }
    }

    private void Overlay(in ShaderValue source)
    {
        // This table's buffers are saved before the whole-struct assignment, which would otherwise
        // leave both tables pointing at the same arrays.
        ref var target = ref Slot(source.Id, source.Kind);
        var floats = target.Floats;
        var vectors = target.Vectors;
        var matrices = target.Matrices;
        target = source;
        target.Floats = CopyArray(source.Floats, floats, source.Length);
        target.Vectors = CopyArray(source.Vectors, vectors, source.Length);
        target.Matrices = CopyArray(source.Matrices, matrices, source.Length);
    }

    private static T[]? CopyArray<T>(T[]? source, T[]? buffer, int length)
    {
        if (source is null)
        {
            // Nothing to copy, but the slot's own buffer stays as a spare.
            return buffer;
        }

        if (buffer is null || buffer.Length < length)
        {
            buffer = new T[length];
        }

        Array.Copy(source, buffer, length);
        return buffer;
    }

    /// <summary>
    /// An existing texture keeps its other fields, so changing the texture leaves its scale and
    /// offset alone. A new property, or one of another kind, gets the default scale and offset.
    /// </summary>
    private ref ShaderValue TextureSlot(int id)
    {
        int i = IndexOf(id);
        if (i >= 0 && _values[i].Kind == ShaderPropertyKind.Texture)
        {
            Version++;
            return ref _values[i];
        }

        ref var v = ref Slot(id, ShaderPropertyKind.Texture);
        v.Vector = s_defaultScaleOffset;
        return ref v;
    }

    /// <summary>
    /// The reference points into the current array: write through it before the next Slot call,
    /// which may resize the array and leave it pointing at the old one.
    /// </summary>
    private ref ShaderValue Slot(int id, ShaderPropertyKind kind)
    {
        if (id <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "Not a shader property id; get one from ShaderIds.Get.");
        }

        // Raised before the caller writes, and even if the value written is the same.
        Version++;
        int i = IndexOf(id);
        if (i < 0)
        {
            if (_count == _values.Length)
            {
                Array.Resize(ref _values, _count * 2);
            }

            i = _count++;
            ref var reused = ref _values[i];
            // Takes over the spare buffers but resets everything else, so nothing of an earlier
            // value shows through.
            reused = new ShaderValue { Id = id, Floats = reused.Floats, Vectors = reused.Vectors, Matrices = reused.Matrices };
            if (_index is not null)
            {
                _index[id] = i;
            }
            else if (_count > IndexThreshold)
            {
                RebuildIndex();
            }
        }

        ref var slot = ref _values[i];
        if (slot.Kind != kind)
        {
            // A value that changes kind starts afresh (a texture's scale and offset do not survive as a float).
            slot = new ShaderValue { Id = id, Kind = kind, Floats = slot.Floats, Vectors = slot.Vectors, Matrices = slot.Matrices };
        }

        return ref slot;
    }

    private void RebuildIndex()
    {
        // Small tables that never had an index stay without one; an existing index must be
        // refreshed at any size.
        if (_count <= IndexThreshold && _index is null)
        {
            return;
        }

        _index ??= new Dictionary<int, int>(_count * 2);
        _index.Clear();
        for (int i = 0; i < _count; i++)
        {
            _index[_values[i].Id] = i;
        }
    }
}
