/*
 * Holds global shader values in one table and keyword switches in an array, both addressed by the
 * integer ids ShaderIds gives to names. The static methods of Shader forward here through the
 * current renderer. Overloads taking a string resolve the id on each call, so frequent callers can
 * get it once from Shader.PropertyToID and pass it to the id overloads.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Process-wide shader values and keywords: every shader that reads a value its material does not
/// hold gets it from here; a keyword on here is on for every shader that declares it. The last writer wins.
/// </summary>
public sealed class ShaderGlobals
{
    /// <summary>
    /// Indexed by keyword id. Property names draw ids from the same source, so a keyword's id can
    /// exceed the number of keywords. 64 is a starting length, unrelated to the per-shader limit in
    /// Shader.MaxKeywords.
    /// </summary>
    private bool[] _keywords = new bool[64];

    internal ShaderGlobals()
    {
    }

    public ShaderValueTable Values { get; } = new();

    public void SetFloat(string name, float value) => Values.SetFloat(ShaderIds.Get(name), value);

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    public void SetVector(string name, Vector4 value) => Values.SetVector(ShaderIds.Get(name), value);

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    public void SetColor(string name, Color value) => Values.SetColor(ShaderIds.Get(name), value);

    public void SetColor(int id, Color value) => Values.SetColor(id, value);

    public void SetMatrix(string name, in Matrix4x4 value) => Values.SetMatrix(ShaderIds.Get(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => Values.SetMatrix(id, value);

    public void SetTexture(string name, Texture? value) => Values.SetTexture(ShaderIds.Get(name), value);

    public void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);

    public void SetFloatArray(string name, ReadOnlySpan<float> values) => Values.SetFloatArray(ShaderIds.Get(name), values);

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(ShaderIds.Get(name), values);

    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => Values.SetMatrixArray(ShaderIds.Get(name), values);

    public void SetFloatArray(int id, ReadOnlySpan<float> values) => Values.SetFloatArray(id, values);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(id, values);

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => Values.SetMatrixArray(id, values);

    public float GetFloat(string name) => Values.GetFloat(name);

    public Vector4 GetVector(string name) => Values.GetVector(name);

    public Color GetColor(string name) => Values.GetColor(name);

    public Matrix4x4 GetMatrix(string name) => Values.GetMatrix(name);

    public Texture? GetTexture(string name) => Values.GetTexture(name);

    /// <summary>
    /// Returns a view of the stored array, not a copy, cut to the entry's recorded length. A name
    /// that is not set, or holds something other than vectors, gives an empty span.
    /// </summary>
    public ReadOnlySpan<Vector4> GetVectorArray(string name)
    {
        int i = Values.IndexOf(ShaderIds.Get(name));
        return i >= 0 && Values[i].Vectors is { } v ? v.AsSpan(0, Values[i].Length) : default;
    }

    public void EnableKeyword(string keyword) => SetKeyword(ShaderIds.Get(keyword), true);

    public void DisableKeyword(string keyword) => SetKeyword(ShaderIds.Get(keyword), false);

    public bool IsKeywordEnabled(string keyword) => IsKeywordEnabled(ShaderIds.Get(keyword));

    /// <summary>
    /// The unsigned comparison covers both ends at once: -1 becomes 4294967295 and fails it. An id
    /// past the end was never enabled, so false is the right answer.
    /// </summary>
    public bool IsKeywordEnabled(int keywordId) => (uint)keywordId < (uint)_keywords.Length && _keywords[keywordId];

    public void SetKeyword(int keywordId, bool enabled)
    {
        if (keywordId >= _keywords.Length)
        {
            // Absent already means off, so switching off an id beyond the array needs no growth.
            if (!enabled)
            {
                return;
            }

            // At least doubling keeps repeated growth rare, while keywordId + 1 covers a far id:
            // from length 64, id 64 gives 128 and id 300 gives 301. New slots start as false.
            Array.Resize(ref _keywords, Math.Max(keywordId + 1, _keywords.Length * 2));
        }

        _keywords[keywordId] = enabled;
    }
}
