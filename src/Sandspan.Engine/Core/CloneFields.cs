using System.Collections;
using System.Reflection;

namespace Sandspan.Engine.Core;

/// <summary>
/// Fixes up a component copied field by field for <see cref="EngineObject.Instantiate{T}(T, Transform?)"/>:
/// references into the copied hierarchy point at the copies, and every collection is copied, so
/// that a clone never shares a list, set, queue or dictionary with its original. Other objects
/// (assets, settings, delegates) stay shared. A collection of a kind it cannot copy is refused,
/// naming the field, rather than shared.
/// </summary>
internal static class CloneFields
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void Remap(Component target, Dictionary<EngineObject, EngineObject> map)
    {
        for (var type = target.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(InstanceFields))
            {
                if (field.FieldType.IsValueType || field.GetValue(target) is not { } value)
                {
                    continue;
                }
                var copy = Copy(value, map, field);
                if (!ReferenceEquals(copy, value))
                {
                    field.SetValue(target, copy);
                }
            }
        }
    }

    private static object? Copy(object? value, Dictionary<EngineObject, EngineObject> map, FieldInfo field)
    {
        switch (value)
        {
            case null or string:
                return value;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array array:
                return CopyArray(array, map, field);
            case IEnumerable when value.GetType().Namespace == "System.Collections.Immutable":
                return value;
            case IEnumerable items:
                return CopyCollection(items, map, field);
            default:
                return value;
        }
    }

    private static Array CopyArray(Array array, Dictionary<EngineObject, EngineObject> map, FieldInfo field)
    {
        var copy = (Array)array.Clone();
        // Arrays of plain values are copied whole; only references need a look at each item.
        if (array.GetType().GetElementType() is { IsValueType: false })
        {
            for (var i = 0; i < copy.Length; i++)
            {
                copy.SetValue(Copy(copy.GetValue(i), map, field), i);
            }
        }
        return copy;
    }

    private static object CopyCollection(IEnumerable items, Dictionary<EngineObject, EngineObject> map, FieldInfo field)
    {
        var type = items.GetType();
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : null;
        if (definition == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, ((ICollection)items).Count)!;
            foreach (var item in items)
            {
                list.Add(Copy(item, map, field));
            }
            return list;
        }
        if (definition == typeof(Dictionary<,>))
        {
            var comparer = type.GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(items);
            var dictionary = (IDictionary)Activator.CreateInstance(type, comparer)!;
            foreach (DictionaryEntry entry in (IDictionary)items)
            {
                dictionary.Add(Copy(entry.Key, map, field)!, Copy(entry.Value, map, field));
            }
            return dictionary;
        }
        if (definition == typeof(HashSet<>))
        {
            var comparer = type.GetProperty(nameof(HashSet<int>.Comparer))!.GetValue(items);
            return Refill(Activator.CreateInstance(type, comparer)!, "Add", items, map, field);
        }
        if (definition == typeof(Queue<>))
        {
            return Refill(Activator.CreateInstance(type)!, "Enqueue", items, map, field);
        }
        if (definition == typeof(Stack<>))
        {
            // A stack lists its top first; pushing the items bottom first keeps the order.
            return Refill(Activator.CreateInstance(type)!, "Push", items.Cast<object?>().Reverse(), map, field);
        }
        throw new NotSupportedException(
            $"{field.DeclaringType?.Name}.{field.Name} holds a {type.Name}, which Instantiate cannot copy " +
            "(it copies lists, dictionaries, sets, queues, stacks and arrays).");
    }

    private static object Refill(object collection, string add, IEnumerable items, Dictionary<EngineObject, EngineObject> map, FieldInfo field)
    {
        var method = collection.GetType().GetMethod(add)!;
        var args = new object?[1];
        foreach (var item in items)
        {
            args[0] = Copy(item, map, field);
            method.Invoke(collection, args);
        }
        return collection;
    }
}
