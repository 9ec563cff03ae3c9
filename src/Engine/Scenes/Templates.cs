using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Uwolnij.Engine;

/// <summary>
/// Object templates: a tree of objects kept outside every scene, cloned with its components and
/// their field values. A field that refers to an object, transform or component inside the
/// template refers to the clone's counterpart; lists and arrays are copied (each clone has its
/// own) with their elements mapped the same way. Other references are shared. The clone's
/// callbacks start only once all fields are wired and its pose is set.
/// </summary>
public static class Templates
{
    /// <summary>Creates the root of a new template (an object outside every scene).</summary>
    public static SceneObject Create(string name) => new(name);

    internal static SceneObject Clone(Runtime runtime, SceneObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? at)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CopyTree(template, map);
        RemapTree(clone, map);

        // Attach to the scene only now, so callbacks see fully wired fields and the final pose.
        SetRuntime(clone, runtime);
        if (parent is not null)
        {
            clone.Transform.AttachSilently(parent);
        }
        else
        {
            var scene = runtime.SceneForNewObjects ?? throw new InvalidOperationException("No scene is loaded.");
            clone.SetScene(scene);
            scene.AddRoot(clone);
        }
        if (at is { } pose)
        {
            clone.Transform.Position = pose.Position;
            clone.Transform.Rotation = pose.Rotation;
        }
        runtime.Lifecycle.LiveStateChanged(clone, wasLive: false);
        return clone;
    }

    static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        foreach (var c in source.Components)
        {
            if (c.Destroyed) continue;
            var cc = c.CloneShallow();
            cc.ResetLifecycle();
            cc.SceneObject = null!;
            map[c] = cc;
            copy.AddComponent(cc);
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            childCopy.Transform.SetParent(copy.Transform, keepWorld: false);
        }
        return copy;
    }

    static void RemapTree(SceneObject o, Dictionary<object, object> map)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++) Remap(components[i], map);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) RemapTree(children[i].SceneObject, map);
    }

    static void SetRuntime(SceneObject o, Runtime runtime)
    {
        o.Runtime = runtime;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) SetRuntime(children[i].SceneObject, runtime);
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_referenceFields = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_listOfReferences = new();

    /// <summary>
    /// The fields of a component type, up to <see cref="Component"/>, that can hold a reference to
    /// map. Value-type fields are left out: a value copied by the shallow clone never names an
    /// object of the template. Looked up once per type, since missiles and effects are cloned often.
    /// </summary>
    static FieldInfo[] ReferenceFields(Type componentType) => s_referenceFields.GetOrAdd(componentType, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType) fields.Add(f);
        return fields.ToArray();
    });

    static object MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case string: return value;
            // Every clone gets its own arrays and lists, as with any other field value.
            case Array arr when arr.Rank == 1:
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                bool mapElements = s_listOfReferences.GetOrAdd(value.GetType(), static t => !t.GetGenericArguments()[0].IsValueType);
                foreach (var e in list) newList.Add(mapElements && e is not null ? MapValue(e, map) : e);
                return newList;
        }
        return value;
    }
}
