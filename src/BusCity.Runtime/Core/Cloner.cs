/*
 * Copies a scene object tree in two passes. CopyTree builds the new objects with shallow component
 * copies and records each original and its copy in a map; Clone then runs Remap and AfterClone on
 * each copied component. The passes are separate because a component may refer to an object
 * further on in the tree, which has no copy until the first pass ends. Remap follows a field plan
 * that PlanFor works out once per type by reflection and keeps in a static cache.
 */
using System.Collections;
using System.Reflection;

namespace BusCity.Runtime;

/// <summary>
/// Deep copy of an object tree. Component fields that point into the copied tree are remapped to
/// the copies; arrays and collections are copied so clones never share mutable state; shared
/// assets (sprites, clips, materials) stay shared.
/// </summary>
internal static class Cloner
{
    private static readonly Func<object, object> ShallowCopy = CreateShallowCopy();
    private static readonly Dictionary<Type, FieldPlan[]> Plans = new();

    private enum FieldKind { Reference, Array, List, Collection }

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind);

    public static SceneObject Clone(SceneObject source)
    {
        // Keys compare by reference, so a type with its own Equals cannot be mistaken for another
        // instance that merely has equal content.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component original, Component copy)>();
        var root = CopyTree(source, map, pairs);
        foreach (var (original, copy) in pairs)
        {
            Remap(copy, map);
            // Components later in the list are not remapped yet at this point, so AfterClone can
            // rely only on its own component's references.
            copy.AfterClone(original);
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSilently(src.ActiveSelf, out _);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        // The new object already has its own Transform, so it is mapped by hand; otherwise fields
        // holding a Transform in the tree would keep pointing at the source.
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsRemoved) continue;
            var copy = (Component)ShallowCopy(c);
            // The shallow copy carries the original's Live flag too. Left set, it would make
            // RefreshLive see no change and never call OnWentLive on the copy.
            copy.ResetRuntimeState();
            dst.AddComponentDirect(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children)
        {
            if (child.IsRemoved) continue;
            var cc = CopyTree(child, map, pairs);
            dst.AddChildDirect(cc);
        }
        return dst;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(copy.GetType()))
        {
            var value = plan.Field.GetValue(copy);
            if (value == null) continue;
            switch (plan.Kind)
            {
                case FieldKind.Reference:
                    // A value missing from the map lies outside the copied tree, such as a sprite,
                    // and stays shared.
                    if (map.TryGetValue(value, out var mapped)) plan.Field.SetValue(copy, mapped);
                    break;
                case FieldKind.Array:
                {
                    var arr = (Array)value;
                    var dup = (Array)arr.Clone();
                    // Array.Clone has already copied value elements in full; reference elements
                    // still need the map.
                    if (!arr.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < dup.Length; i++)
                        {
                            var e = dup.GetValue(i);
                            if (e != null && map.TryGetValue(e, out var m)) dup.SetValue(m, i);
                        }
                    plan.Field.SetValue(copy, dup);
                    break;
                }
                case FieldKind.List:
                {
                    var list = (IList)value;
                    var dup = (IList)Activator.CreateInstance(value.GetType())!;
                    // Order and nulls are kept: a list of a component in the tree, an outside
                    // asset and null becomes that component's copy, the same asset and null.
                    foreach (var e in list)
                        dup.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                    plan.Field.SetValue(copy, dup);
                    break;
                }
                case FieldKind.Collection:
                {
                    var t = value.GetType();
                    // Looks for a public constructor that takes the collection itself, such as
                    // HashSet's IEnumerable one. A capacity constructor fails the assignability
                    // test.
                    var ctor = t.GetConstructors().FirstOrDefault(c =>
                    {
                        var ps = c.GetParameters();
                        return ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(t) && ps[0].ParameterType != typeof(object);
                    });
                    if (ctor != null) plan.Field.SetValue(copy, ctor.Invoke(new[] { value }));
                    break;
                }
            }
        }
    }

    private static FieldPlan[] PlanFor(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldPlan>();
            // Walks up the base types because reflection on a derived type does not return private
            // fields of its bases. Stopping before Component keeps the owner reference, which is
            // set by Attach, out of the remapping.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (f.IsInitOnly && t == typeof(Behaviour)) continue;
                    // The shallow copy has already duplicated value fields, and strings are
                    // immutable.
                    if (ft.IsValueType || ft == typeof(string)) continue;
                    if (typeof(Delegate).IsAssignableFrom(ft)) continue;
                    if (ft.IsArray) list.Add(new FieldPlan(f, FieldKind.Array));
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) list.Add(new FieldPlan(f, FieldKind.List));
                    else if (ft.IsGenericType && ft.Namespace == "System.Collections.Generic") list.Add(new FieldPlan(f, FieldKind.Collection));
                    else list.Add(new FieldPlan(f, FieldKind.Reference));
                }
            }
            plan = list.ToArray();
            Plans[type] = plan;
            return plan;
        }
    }

    private static Func<object, object> CreateShallowCopy()
    {
        // MemberwiseClone is protected, hence the reflection. The delegate is unbound, so its
        // first argument is the object to copy, and one delegate serves every component type.
        var m = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
        return (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>), m);
    }
}
