/*
 * Lets scripts find shaders, read and change material values, and reach the materials a renderer
 * uses. The three registrations build on each other at run time: a shader from Shader.Find can be
 * assigned to Material.Shader, and a material can be assigned to Renderer.SharedMaterial.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>"Shader" (found by name), "Material" (its shader and values) and "Renderer" (shared and own materials): what the quality and colour helpers work on.</summary>
internal static class MaterialBindings
{
    public static void RegisterShader(nint L) =>
        LuaSvr.FromState(L).RegisterType<Shader>("Shader", t => t
            .Property("Name", s => s.Name)
            .Static("Find", (string name) => Shader.Find(name)));

    /// <summary>
    /// AliveWhen ties a wrapped material's validity to IsDestroyed. Values are addressed by
    /// property name, and HasProperty lets a script test a name before using it.
    /// </summary>
    public static void RegisterMaterial(nint L) =>
        LuaSvr.FromState(L).RegisterType<Material>("Material", t => t
            .AliveWhen(m => !m.IsDestroyed)
            .Property("Name", m => m.Name, (m, v) => m.Name = v)
            .Property("Shader", m => m.Shader, (m, v) => m.Shader = v)
            .Property("Color", m => m.Color, (m, v) => m.Color = v)
            .Method("HasProperty", (Material m, string name) => m.HasProperty(name))
            .Method("GetFloat", (Material m, string name) => m.GetFloat(name))
            .Method("SetFloat", (Material m, string name, float v) => m.SetFloat(name, v))
            .Method("GetVector", (Material m, string name) => m.GetVector(name))
            .Method("SetVector", (Material m, string name, Vector4 v) => m.SetVector(name, v))
            .Method("GetColor", (Material m, string name) => m.GetColor(name))
            .Method("SetColor", (Material m, string name, Color v) => m.SetColor(name, v)));

    /// <summary>
    /// ToArray hands out a fresh array on each read, so replacing an element in it does not change
    /// the renderer's own list. Only SharedMaterial has a setter.
    /// </summary>
    public static void RegisterRenderer(nint L) =>
        LuaSvr.FromState(L).RegisterType<Renderer>("Renderer", t => t
            .Property("SharedMaterial", r => r.SharedMaterial, (r, v) => r.SharedMaterial = v)
            .Property("SharedMaterials", r => r.SharedMaterials.ToArray())
            .Property("Material", r => r.Material)
            .Property("Materials", r => r.Materials.ToArray()));
}
