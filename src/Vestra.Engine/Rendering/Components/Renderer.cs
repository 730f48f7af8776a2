using System.Numerics;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Something a camera draws: shared materials (assets used by every holder), per-renderer copies made
/// on first use of <see cref="Materials"/>, a property block drawn on top of the materials, and where
/// its texels lie in the scene's lightmaps. Subclasses say what they draw in <see cref="Collect"/>.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly Vector4 s_noLightmapScaleOffset = new(1f, 1f, 0f, 0f);
    private Material?[] _shared = [];
    private bool[] _owned = [];
    private MaterialPropertyBlock? _block;

    /// <summary>Index into the scene's lightmaps, or −1 for none (values of 65534 and above also mean none).</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (xy) and offset (zw) from this renderer's lightmap coordinates to its lightmap's.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = s_noLightmapScaleOffset;

    /// <summary>The materials as assets; changing one changes every renderer that shares it.</summary>
    public IReadOnlyList<Material?> SharedMaterials
    {
        get => _shared;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shared = [.. value];
            _owned = new bool[_shared.Length];
        }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0)
            {
                SharedMaterials = [value];
                return;
            }

            _shared[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on first use and drawn from then on.</summary>
    public IReadOnlyList<Material?> Materials
    {
        get
        {
            for (int i = 0; i < _shared.Length; i++)
            {
                OwnCopy(i);
            }

            return _shared;
        }
    }

    /// <summary>This renderer's own copy of its first material.</summary>
    public Material? Material
    {
        get => _shared.Length > 0 ? OwnCopy(0) : null;
        set => SharedMaterial = value;
    }

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>The block's values drawn on top of the materials' (copied: the block may be reused for others); null clears.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null)
        {
            _block?.Clear();
            return;
        }

        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Copies this renderer's block values into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block is null)
        {
            destination.Clear();
            return;
        }

        destination.CopyFrom(_block);
    }

    internal ShaderValueTable? BlockValues => _block is { IsEmpty: false } b ? b.Values : null;

    /// <summary>Adds what this renderer draws for the camera that is rendering.</summary>
    protected internal abstract void Collect(DrawCollector collector);

    protected internal override Component CloneForInstantiate()
    {
        var copy = (Renderer)base.CloneForInstantiate();
        copy._shared = (Material?[])_shared.Clone();
        copy._owned = new bool[_shared.Length];
        if (_block is not null)
        {
            copy._block = new MaterialPropertyBlock();
            copy._block.CopyFrom(_block);
        }

        return copy;
    }

    private Material? OwnCopy(int i)
    {
        if (!_owned[i] && _shared[i] is { } shared)
        {
            _shared[i] = new Material(shared) { Name = shared.Name + " (Instance)" };
            _owned[i] = true;
        }

        return _shared[i];
    }
}
