using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Trays.Platform.Scenes;

/// <summary>Copies the fields of a component onto its clone, redirecting references inside the cloned tree.</summary>
static class ComponentCloner
{
    // Shared by every runtime in the process; test suites run many runtimes on parallel threads.
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), map));
        target.OnCloned(map);
    }

    // Every type on the walk up to Component is a component, whose fields Component's annotation keeps.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Base types below Component are components too.")]
    static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type type)
    {
        if (FieldCache.TryGetValue(type, out var cached)) return cached;
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly || !f.FieldType.IsValueType));
        return FieldCache.GetOrAdd(type, fields.ToArray());
    }

    // Lists and dictionaries are copied through their own constructors, kept here for the trimmer.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(Dictionary<,>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The constructors are kept by the dependencies above.")]
    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICloneField cf: return cf.CloneFor(map);
            case Array arr when IsReferenceToRemap(arr.GetType().GetElementType()!):
            {
                // A clone has the element type already: making an array of a type known only at run
                // time would need code the ahead-of-time compiler may not have made.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case Array arr: return arr.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            case IDictionary dict when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value, map);
                return copy;
            }
            default: return value;
        }
    }

    static bool IsReferenceToRemap(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);
}

/// <summary>A field value that knows how to copy itself for a cloned tree (event listener lists, for one).</summary>
public interface ICloneField
{
    object CloneFor(IReadOnlyDictionary<object, object> map);
}
