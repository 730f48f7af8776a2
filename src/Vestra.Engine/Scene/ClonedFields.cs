using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vestra.Engine.Scene;

/// <summary>
/// Turns a component's field-by-field copy into a deep copy of an instantiated template: a field that
/// refers to an object or component of the template is pointed at its copy, and arrays and lists get a
/// copy of their own (with the same remapping of their elements). Everything else stays shared, as
/// assets are. The fields of <see cref="Component"/> itself are the engine's and are left alone.
/// </summary>
internal static class ClonedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static void Remap(Component copy, CloneMap map)
    {
        foreach (var field in s_fields.GetOrAdd(copy.GetType(), FindFields))
        {
            var value = field.GetValue(copy);
            var remapped = Copy(value, map);
            if (!ReferenceEquals(remapped, value))
            {
                field.SetValue(copy, remapped);
            }
        }
    }

    private static object? Copy(object? value, CloneMap map)
    {
        switch (value)
        {
            case SceneObject or Component:
                return map.Resolve(value);
            case Array array when array.Rank == 1:
                var arrayCopy = (Array)array.Clone();
                if (MayHoldSceneReferences(array.GetType().GetElementType()!))
                {
                    for (int i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(Resolve(arrayCopy.GetValue(i), map), i);
                    }
                }

                return arrayCopy;
            case IList list when IsList(value.GetType(), out var elementType):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool remap = MayHoldSceneReferences(elementType);
                foreach (var item in list)
                {
                    listCopy.Add(remap ? Resolve(item, map) : item);
                }

                return listCopy;
            default:
                return value;
        }
    }

    private static object? Resolve(object? item, CloneMap map) => item is SceneObject or Component ? map.Resolve(item) : item;

    private static bool IsList(Type type, out Type elementType)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = type.GetGenericArguments()[0];
            return true;
        }

        elementType = typeof(object);
        return false;
    }

    private static bool MayHoldSceneReferences(Type elementType) => !elementType.IsValueType && elementType != typeof(string);

    private static FieldInfo[] FindFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var fieldType = field.FieldType;
                if (!fieldType.IsValueType && fieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(fieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }
}
