using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Values that one renderer draws with on top of its materials' values, without copying the materials.
/// A renderer keeps its own copy of the block it is given (<see cref="Renderer.SetPropertyBlock"/>), so
/// one block can be filled and applied to many renderers in turn.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public ShaderValueTable Values { get; } = new();

    public bool IsEmpty => Values.Count == 0;

    public void Clear() => Values.Clear();

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    public void SetFloat(string name, float value) => Values.SetFloat(ShaderIds.Get(name), value);

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => Values.SetVector(ShaderIds.Get(name), value);

    public void SetColor(string name, Color value) => Values.SetColor(ShaderIds.Get(name), value);

    public void SetMatrix(string name, in Matrix4x4 value) => Values.SetMatrix(ShaderIds.Get(name), value);

    public void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);

    public void SetTexture(string name, Texture? value) => Values.SetTexture(ShaderIds.Get(name), value);

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(ShaderIds.Get(name), values);

    public float GetFloat(int id) => Values.TryGetFloat(id, out var v) ? v : 0f;

    public float GetFloat(string name) => Values.GetFloat(name);

    public Vector4 GetVector(string name) => Values.GetVector(name);

    public Texture? GetTexture(string name) => Values.GetTexture(name);

    internal void CopyFrom(MaterialPropertyBlock other) => Values.CopyFrom(other.Values);
}
