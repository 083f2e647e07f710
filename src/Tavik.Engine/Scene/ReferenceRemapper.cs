/*
 * Rewrites the reference fields of a cloned component in place, since a memberwise clone still
 * holds the template's own references. SceneObject.Instantiate calls Remap for each clone once the
 * whole tree is copied, so the map from template object to copy is complete by then. Remap takes
 * the field list from a per-type cache and passes each value through MapValue, which recurses into
 * collections and hands delegates to MapDelegate.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavik.Engine.Scene;

/// <summary>
/// Points a copied component's references at the copies of what they referred to in the template:
/// objects, components, delegates bound to them, and the lists, arrays and dictionaries holding them.
/// </summary>
internal static class ReferenceRemapper
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static void Remap(Component copy, IReadOnlyDictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            var mapped = MapValue(value, map);
            // MapValue hands back the same instance when nothing had to change, so only replaced
            // values are written; arrays, lists and dictionaries come back as new instances and
            // are written even when no element was mapped.
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(copy, mapped);
            }
        }
    }

    private static object MapValue(object value, IReadOnlyDictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Component:
                // An object outside the copied tree is not in the map, so the copy goes on sharing
                // it with the template.
                return map.TryGetValue(value, out var copy) ? copy : value;
            case string:
                return value;
            case Delegate callback:
                return MapDelegate(callback, map);
            case Array array:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                {
                    if (arrayCopy.GetValue(i) is { } item)
                    {
                        arrayCopy.SetValue(MapValue(item, map), i);
                    }
                }

                return arrayCopy;
            case IDictionary dictionary when value.GetType().IsGenericType:
                var dictionaryCopy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry entry in dictionary)
                {
                    // Only values are mapped; keys are carried over as they are.
                    dictionaryCopy[entry.Key] = entry.Value is null ? null : MapValue(entry.Value, map);
                }

                return dictionaryCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(item is null ? null : MapValue(item, map));
                }

                return listCopy;
            default:
                return value;
        }
    }

    private static Delegate MapDelegate(Delegate callback, IReadOnlyDictionary<object, object> map)
    {
        var parts = callback.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            // Target is null for a static method, which needs no rebinding. With two handlers, one
            // bound to a template component and one to an outside object, only the first is
            // rebound and the call order stays the same.
            if (parts[i].Target is { } target && map.TryGetValue(target, out var newTarget))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), newTarget, parts[i].Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : callback;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is read separately. Stopping at Component leaves its bookkeeping alone, including
        // the owner that Attach has already set.
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType));
        }

        return fields.ToArray();
    });
}
