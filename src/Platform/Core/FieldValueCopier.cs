using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Events;

namespace Platform.Core;

/// <summary>
/// The values of a copied tree's fields: references to objects and components of the tree point to their
/// copies (as <see cref="Remember"/> was told), references outside it stay shared; meshes and
/// <see cref="ICloneResource"/>s are copied; arrays, lists, dictionaries, sets, queues and stacks are new
/// collections with their elements copied the same way; classes marked serializable (outside the runtime
/// library) are copied field by field; delegates bound to a member of the tree are bound to the copy; a
/// <see cref="GameEvent"/> becomes a new event with the listeners content set up, re-bound the same way
/// (listeners added by code are not carried over: the copy's own code adds its own when it wakes). Each
/// source object is copied once, so shared references stay shared within the copy. Fields marked
/// <see cref="NonSerializedAttribute"/> are left as the target has them.
/// </summary>
internal sealed class FieldValueCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    private static readonly ConcurrentDictionary<Type, bool> StructNeedsCopy = new();
    private static readonly ConcurrentDictionary<Type, Func<object, FieldValueCopier, object>?> CollectionCopiers = new();
    private static readonly MethodInfo ListCopier = Method(nameof(CopyList));
    private static readonly MethodInfo DictionaryCopier = Method(nameof(CopyDictionary));
    private static readonly MethodInfo HashSetCopier = Method(nameof(CopyHashSet));
    private static readonly MethodInfo QueueCopier = Method(nameof(CopyQueue));
    private static readonly MethodInfo StackCopier = Method(nameof(CopyStack));

    private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object or component of the copied tree.</summary>
    public T CopyOf<T>(T original)
        where T : class => (T)copies[original];

    public object? CopyValue(object? value)
    {
        if (value is null or string)
        {
            return value;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return type.IsPrimitive || type.IsEnum || !NeedsCopy(type) ? value : CopyStruct(value, type);
        }

        if (copies.TryGetValue(value, out var done))
        {
            return done;
        }

        switch (value)
        {
            case EngineObject:
            case DataAsset:
            case Template:
            case Type:
                return value;
            case Routine:
                // A routine runs for its own owner; the copy starts its own when it wants one.
                return null;
            case Delegate d:
                return Rebind(d);
            case ICloneResource resource:
                return Remember(value, resource.CloneResource());
            case IListenerStore events:
                return CopyEvent(events, type);
            case Array array:
                return CopyArray(array, type);
        }

        if (CollectionCopiers.GetOrAdd(type, FindCollectionCopier) is { } collectionCopier)
        {
            return collectionCopier(value, this);
        }

        if (type.IsDefined(typeof(SerializableAttribute), false) && type.Assembly != typeof(object).Assembly)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            Remember(value, copy);
            CopyFields(value, copy, FieldsOf(type));
            return copy;
        }

        return value;
    }

    private static MethodInfo Method(string name) => typeof(FieldValueCopier).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Instance fields of the type and its bases, down to (not including) the engine's own component bases;
    /// fields marked not serialized are left out. Reflected once per type.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object) && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    list.Add(f);
                }
            }
        }

        return [.. list];
    });

    private static bool NeedsCopy(Type structType) => StructNeedsCopy.GetOrAdd(structType, static t =>
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType || (!ft.IsPrimitive && !ft.IsEnum && ft != t && NeedsCopy(ft)))
            {
                return true;
            }
        }

        return false;
    });

    private static Func<object, FieldValueCopier, object>? FindCollectionCopier(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        MethodInfo? method = null;
        if (definition == typeof(List<>))
        {
            method = ListCopier;
        }
        else if (definition == typeof(Dictionary<,>))
        {
            method = DictionaryCopier;
        }
        else if (definition == typeof(HashSet<>))
        {
            method = HashSetCopier;
        }
        else if (definition == typeof(Queue<>))
        {
            method = QueueCopier;
        }
        else if (definition == typeof(Stack<>))
        {
            method = StackCopier;
        }

        return method?.MakeGenericMethod(type.GetGenericArguments()).CreateDelegate<Func<object, FieldValueCopier, object>>();
    }

    private static object CopyList<T>(object source, FieldValueCopier copier)
    {
        var list = (List<T>)source;
        var copy = new List<T>(list.Count);
        copier.Remember(list, copy);
        foreach (var item in list)
        {
            copy.Add((T)copier.CopyValue(item)!);
        }

        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object source, FieldValueCopier copier)
        where TKey : notnull
    {
        var dictionary = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>(dictionary.Count, dictionary.Comparer);
        copier.Remember(dictionary, copy);
        foreach (var (key, value) in dictionary)
        {
            copy[(TKey)copier.CopyValue(key)!] = (TValue)copier.CopyValue(value)!;
        }

        return copy;
    }

    private static object CopyHashSet<T>(object source, FieldValueCopier copier)
    {
        var set = (HashSet<T>)source;
        var copy = new HashSet<T>(set.Comparer);
        copier.Remember(set, copy);
        foreach (var item in set)
        {
            copy.Add((T)copier.CopyValue(item)!);
        }

        return copy;
    }

    private static object CopyQueue<T>(object source, FieldValueCopier copier)
    {
        var queue = (Queue<T>)source;
        var copy = new Queue<T>(queue.Count);
        copier.Remember(queue, copy);
        foreach (var item in queue)
        {
            copy.Enqueue((T)copier.CopyValue(item)!);
        }

        return copy;
    }

    private static object CopyStack<T>(object source, FieldValueCopier copier)
    {
        var stack = (Stack<T>)source;
        var items = stack.ToArray(); // top first
        var copy = new Stack<T>(items.Length);
        copier.Remember(stack, copy);
        for (int i = items.Length - 1; i >= 0; i--)
        {
            copy.Push((T)copier.CopyValue(items[i])!);
        }

        return copy;
    }

    /// <summary>Copies every field of <paramref name="source"/> that a copy carries into <paramref name="target"/>.</summary>
    public void CopyFields(object source, object target) => CopyFields(source, target, FieldsOf(source.GetType()));

    private void CopyFields(object source, object target, FieldInfo[] fields)
    {
        foreach (var f in fields)
        {
            f.SetValue(target, CopyValue(f.GetValue(source)));
        }
    }

    private object CopyStruct(object value, Type type)
    {
        // A value stored in a field of type object is the original's own box: fill a fresh one.
        var boxed = RuntimeHelpers.GetObjectValue(value)!;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            f.SetValue(boxed, CopyValue(f.GetValue(boxed)));
        }

        return boxed;
    }

    /// <summary>Makes <paramref name="copy"/> the copy of <paramref name="original"/> wherever a value refers to it.</summary>
    public object Remember(object original, object copy)
    {
        copies[original] = copy;
        return copy;
    }

    private Array CopyArray(Array array, Type type)
    {
        var element = type.GetElementType()!;
        if (array.Rank != 1 || (element.IsValueType && (element.IsPrimitive || element.IsEnum || !NeedsCopy(element))))
        {
            return (Array)Remember(array, array.Clone());
        }

        var copy = Array.CreateInstance(element, array.Length);
        Remember(array, copy);
        for (int i = 0; i < array.Length; i++)
        {
            copy.SetValue(CopyValue(array.GetValue(i)), i);
        }

        return copy;
    }

    private object CopyEvent(IListenerStore source, Type type)
    {
        var copy = (IListenerStore)Activator.CreateInstance(type)!;
        Remember(source, copy);
        var persistent = source.PersistentListeners;
        var rebound = new Delegate[persistent.Length];
        for (int i = 0; i < persistent.Length; i++)
        {
            rebound[i] = Rebind(persistent[i]);
        }

        copy.ReplaceListeners(rebound, []);
        return copy;
    }

    private Delegate Rebind(Delegate d)
    {
        var list = d.GetInvocationList();
        if (list.Length == 1)
        {
            return RebindSingle(d);
        }

        bool changed = false;
        for (int i = 0; i < list.Length; i++)
        {
            var r = RebindSingle(list[i]);
            changed |= !ReferenceEquals(r, list[i]);
            list[i] = r;
        }

        return changed ? Delegate.Combine(list)! : d;
    }

    private Delegate RebindSingle(Delegate d) =>
        d.Target is { } target && copies.TryGetValue(target, out var copy)
            ? Delegate.CreateDelegate(d.GetType(), copy, d.Method)
            : d;
}
