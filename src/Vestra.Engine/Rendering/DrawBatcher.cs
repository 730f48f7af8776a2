using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Turns one camera's sorted draws into as few draws as it can: opaque draws of one mesh, sub-mesh and
/// material, drawn with a shader that has an instanced variant and a material that enables instancing,
/// whose property blocks differ only in the shader's instanced properties, become one instanced draw at
/// the place of the first of them. Opaque draws depth-test, so pulling a later one forward changes no
/// pixel; transparent draws keep their order and are never grouped. Nothing is allocated once warm.
/// </summary>
internal sealed class DrawBatcher
{
    private readonly Dictionary<(Mesh Mesh, int SubMesh, Material Material), int> _open = new(KeyComparer.Instance);
    private Shader?[] _shaders = [];
    private int[] _next = [];
    private int[] _tail = [];
    private int[] _size = [];
    private Matrix4x4[] _matrices = [];
    private Vector4[] _data = [];

    /// <summary>Starts a camera's plan of <paramref name="count"/> sorted draws.</summary>
    public void Begin(int count)
    {
        _open.Clear();
        if (_shaders.Length < count)
        {
            int n = Math.Max(count, _shaders.Length * 2);
            _shaders = new Shader?[n];
            _next = new int[n];
            _tail = new int[n];
            _size = new int[n];
        }
    }

    /// <summary>
    /// Plans draw <paramref name="index"/> of <paramref name="items"/> (in sorted order, planned in turn), drawn with <paramref name="shader"/> (null: not
    /// drawn by this camera); <paramref name="canBatch"/> says whether nothing else of it (a lightmap, copies of
    /// its own) keeps it apart.
    /// </summary>
    public void Add(List<DrawItem> items, int index, Shader? shader, bool canBatch)
    {
        var item = items[index];
        _shaders[index] = shader;
        _next[index] = -1;
        _tail[index] = index;
        _size[index] = 1;
        if (shader is null || !canBatch || !shader.SupportsInstancing || !item.Material.EnableInstancing || item.Queue > Shader.OpaqueQueueLimit)
        {
            return;
        }

        var key = (item.Mesh, item.SubMesh, item.Material);
        if (_open.TryGetValue(key, out int head) && _size[head] < SceneRenderer.MaxInstancesPerDraw)
        {
            if (!ReferenceEquals(_shaders[head], shader) || !ShaderValueTable.SameValuesExcept(items[head].Block, item.Block, shader.InstancedPropertyIds))
            {
                // A draw with values of its own (a tint, say) stays alone; the group stays open to the rest.
                return;
            }

            _next[_tail[head]] = index;
            _tail[head] = index;
            _size[head]++;
            _size[index] = 0;
            return;
        }

        // The first of its kind, or the first after a full group: later draws join this one.
        _open[key] = index;
    }

    public Shader? ShaderOf(int index) => _shaders[index];

    /// <summary>0 for a draw that another's group draws, 1 for a draw of its own, more for a group's first draw.</summary>
    public int GroupSize(int index) => _size[index];

    /// <summary>The copies' matrices and instanced property values of the group that starts at <paramref name="head"/>.</summary>
    public void Gather(List<DrawItem> items, int head, ShaderValueTable globals, out ReadOnlySpan<Matrix4x4> matrices, out ReadOnlySpan<Vector4> data)
    {
        int size = _size[head];
        if (_matrices.Length < size)
        {
            int n = Math.Max(size, _matrices.Length * 2);
            _matrices = new Matrix4x4[n];
            _data = new Vector4[n];
        }

        var shader = _shaders[head]!;
        int k = 0;
        for (int i = head; i >= 0; i = _next[i])
        {
            var item = items[i];
            _matrices[k] = item.ObjectToWorld;
            _data[k] = InstanceValues(item.Material, item.Block, shader, globals);
            k++;
        }

        matrices = _matrices.AsSpan(0, size);
        data = shader.InstancedPropertyIds.Length == 0 ? default : _data.AsSpan(0, size);
    }

    /// <summary>The shader's instanced properties for one copy, found as every uniform is (block, material, default, globals).</summary>
    public static Vector4 InstanceValues(Material material, ShaderValueTable? block, Shader shader, ShaderValueTable globals)
    {
        var ids = shader.InstancedPropertyIds;
        Vector4 values = default;
        for (int k = 0; k < ids.Length; k++)
        {
            var match = ShaderValueLookup.Find(ids[k], shader, material.Values, block, globals);
            float value = match.Source switch
            {
                ShaderValueSource.ShaderDefault => match.Declared!.DefaultValue.X,
                ShaderValueSource.None => 0f,
                _ => match.Value.Vector.X,
            };
            values[k] = value;
        }

        return values;
    }

    private sealed class KeyComparer : IEqualityComparer<(Mesh Mesh, int SubMesh, Material Material)>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals((Mesh Mesh, int SubMesh, Material Material) x, (Mesh Mesh, int SubMesh, Material Material) y) =>
            ReferenceEquals(x.Mesh, y.Mesh) && x.SubMesh == y.SubMesh && ReferenceEquals(x.Material, y.Material);

        public int GetHashCode((Mesh Mesh, int SubMesh, Material Material) key) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Mesh), key.SubMesh, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Material));
    }
}
