using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Frostline.Engine;

/// <summary>
/// Deep copies of object hierarchies. Every reference into the copied hierarchy (objects, transforms,
/// components; in fields, lists, stacks, queues, sets and arrays) points to the copy afterwards; references
/// outside it stay shared. Those collections are copied, in their order, so a copy never edits its template's; notification subscribers are not copied,
/// nor are handles of running routines and tweens (a copy must not stop or steer its source's). Each copied
/// component then gets <see cref="Component.ResetAfterCopy"/> for the running state only it knows of.
/// </summary>
internal sealed class ObjectCopier(World world)
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    // Reference maps kept between copies; a copy made inside another's creation steps takes another map.
    private readonly Stack<Dictionary<object, object>> maps = new();

    public SceneObject Copy(SceneObject source, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (!source.IsAlive) throw new InvalidOperationException($"'{source.Name}' has been destroyed and cannot be copied.");

        var map = maps.Count > 0 ? maps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var live = world.StateForNewObjects == ObjectState.Live && parent?.SceneObject.IsTemplate != true;
        var root = CopyHierarchy(source, null, map);

        if (parent != null) root.Transform.SetParent(parent, keepWorld: false);
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;

        foreach (var (from, to) in map)
        {
            if (to is Component c) Remap(c, map);
        }

        foreach (var (from, to) in map)
        {
            if (to is Component c) c.ResetAfterCopy();
        }

        map.Clear();
        maps.Push(map);
        if (live)
        {
            var all = world.RentObjectList();
            World.Collect(root, all);
            world.Bring(all);
            world.ReturnObjectList(all);
        }

        return root;
    }

    private SceneObject CopyHierarchy(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, parent) { Tag = source.Tag, Layer = source.Layer };
        // A live copy waits as pending so nothing runs until the whole hierarchy is wired up.
        if (copy.State == ObjectState.Live) copy.State = ObjectState.Pending;
        copy.Transform.CopyLocalFrom(source.Transform);
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var c in source.ComponentList)
        {
            if (!c.IsAlive) continue;
            var clone = c.CloneShallow();
            clone.Created = false;
            clone.Started = false;
            clone.EnableDelivered = false;
            clone.DestroyPending = false;
            clone.IsAlive = true;
            copy.AttachCopy(clone);
            map[c] = clone;
        }

        foreach (var child in source.Transform.Children) CopyHierarchy(child.SceneObject, copy, map);
        return copy;
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value == null) continue;
            if (value is Delegate or Routine or Tween)
            {
                field.SetValue(component, null);
                continue;
            }

            var remapped = RemapValue(value, map);
            if (!ReferenceEquals(remapped, value)) field.SetValue(component, remapped);
        }
    }

    private static object RemapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array when !array.GetType().GetElementType()!.IsValueType:
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    if (copy.GetValue(i) is { } item) copy.SetValue(RemapValue(item, map), i);
                }

                return copy;
            }
            case Array valueArray:
                return valueArray.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The parameterless constructor: the one Activator makes without a binder's search and arguments.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(item == null ? null : RemapValue(item, map));
                return copy;
            }
            case IEnumerable items when value.GetType() is { IsGenericType: true } type && AdderOf(type) is { } adder:
                return CopyCollection(items, adder, map);
            default:
                return value;
        }
    }

    private static readonly ConcurrentDictionary<Type, (MethodInfo Add, bool Reversed)?> Adders = new();

    /// <summary>How a stack, queue or set of the generic library takes an item; null for any other type.</summary>
    private static (MethodInfo Add, bool Reversed)? AdderOf(Type type) => Adders.GetOrAdd(type, static t =>
    {
        var definition = t.GetGenericTypeDefinition();
        var (name, reversed) = definition == typeof(Stack<>) ? ("Push", true)
            : definition == typeof(Queue<>) ? ("Enqueue", false)
            : definition == typeof(HashSet<>) ? ("Add", false)
            : (null, false);
        return name == null ? null : (t.GetMethod(name, [t.GetGenericArguments()[0]])!, reversed);
    });

    // A stack lists its top first, so its items go back in from the bottom to keep the same top.
    private static object CopyCollection(IEnumerable items, (MethodInfo Add, bool Reversed) adder, Dictionary<object, object> map)
    {
        var copy = Activator.CreateInstance(items.GetType())!;
        var list = new List<object?>();
        foreach (var item in items) list.Add(item == null ? null : RemapValue(item, map));
        if (adder.Reversed) list.Reverse();
        foreach (var item in list) adder.Add.Invoke(copy, [item]);
        return copy;
    }

    /// <summary>Instance fields of the component's own classes, below the engine's Component base: references and tween handles.</summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Tween handles are values, but a copy must not keep its source's tweens either.
                if (!f.FieldType.IsValueType || f.FieldType == typeof(Tween) || f.FieldType == typeof(Tween?)) fields.Add(f);
            }
        }

        return fields.ToArray();
    });
}
