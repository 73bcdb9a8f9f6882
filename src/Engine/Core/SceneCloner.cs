/*
 * Instantiates a copy of a GameObject tree in two passes. CloneTree first builds the new objects,
 * shallow-copies their components and records source-to-copy pairs in a map. FixFields runs over
 * the copied components only once the whole tree is mapped, since a field may point at an object
 * that is cloned later. It follows a per-type Plan to empty runtime fields and hands the remaining
 * references to Translate, which replaces them from the map, copies them or leaves them shared.
 * For nested records Translate calls FixFields again, using the same map and visited set.
 */
#pragma warning disable SYSLIB0050 // we read the [Serializable]/[NonSerialized] marks as copy rules, not for formatters
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TorusRider.Engine.Core;

/// <summary>
/// Copies an object tree the way a template is instantiated: components are copied field by field; references to
/// objects and components inside the copied tree point at their copies; arrays, lists and [Serializable] records
/// are copied deeply; [NonSerialized] fields and delegates start empty; everything else (meshes, clips, materials)
/// is shared.
/// </summary>
internal static class SceneCloner
{
    /// <summary>
    /// Reflection result for one type: Reset fields are emptied in a copy, Remap fields go through
    /// Translate. A field in neither list keeps the value the shallow copy gave it.
    /// </summary>
    sealed class Plan
    {
        public FieldInfo[] Reset = [];
        public FieldInfo[] Remap = [];
    }

    static readonly ConcurrentDictionary<Type, Plan> plans = new();
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject original)
    {
        // Keys compare by reference, so two distinct records that are Equal still get a copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject root = CloneTree(original, null, map);
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // The snapshot is needed because FixFields adds copied lists and records to the map during
        // the loop. Transforms are left out, as CloneTree has already set their pose and links.
        foreach (var pair in map.ToArray())
            if (pair.Value is Component c && c is not Transform) FixFields(c, map, visited);
        return root;
    }

    static GameObject CloneTree(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name, null) { Tag = src.Tag };
        dst.SetLayerRaw(src.Layer);
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null)
        {
            // Linked directly rather than through Parent, whose setter would recompute the local
            // pose to hold the world one; here the copied local pose must stay.
            dst.Transform.parent = parent.Transform;
            parent.Transform.children.Add(dst.Transform);
        }
        foreach (Component c in src.ComponentList)
        {
            if (c is Transform || c.destroyed) continue;
            // The shallow copy still carries the source's owner, lifecycle flags and slot numbers,
            // so these are overwritten below. Its lists and records stay shared with the source
            // until FixFields runs.
            var copy = (Component)memberwiseClone.Invoke(c, null)!;
            copy.owner = dst;
            copy.awoken = copy.started = copy.enabledInScene = copy.destroyed = copy.startQueued = false;
            copy.updateSlot = copy.lateSlot = copy.fixedSlot = copy.ikSlot = -1;
            dst.ComponentList.Add(copy);
            map[c] = copy;
        }
        foreach (Transform child in src.Transform.children) CloneTree(child.GameObject, dst, map);
        return dst;
    }

    static Plan PlanFor(Type t) => plans.GetOrAdd(t, static t =>
    {
        var reset = new List<FieldInfo>();
        var remap = new List<FieldInfo>();
        // Climbs the base types with DeclaredOnly because GetFields on a derived type does not
        // return the private fields of its bases.
        for (Type? ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
        {
            foreach (FieldInfo f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (ty == typeof(Component)) continue; // lifecycle state, handled above
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0 || typeof(Delegate).IsAssignableFrom(f.FieldType)) { reset.Add(f); continue; }
                if (NeedsVisit(f.FieldType)) remap.Add(f);
            }
        }
        return new Plan { Reset = reset.ToArray(), Remap = remap.ToArray() };
    });

    static bool NeedsVisit(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return false;
        if (t.IsValueType) return false;
        return true;
    }

    static void FixFields(object target, Dictionary<object, object> map, HashSet<object> visited)
    {
        if (!visited.Add(target)) return;
        Plan plan = PlanFor(target.GetType());
        foreach (FieldInfo f in plan.Reset)
        {
            if (f.IsInitOnly)
            {
                // Readonly runtime state: give the copy its own fresh instance where that is possible.
                object? v = f.GetValue(target);
                // A [NonSerialized] readonly List gets a new empty list here. A value whose type
                // has no public parameterless constructor, such as an array, stays the source's
                // instance.
                if (v != null && v.GetType().GetConstructor(Type.EmptyTypes) is { } ctor && v is not Delegate) f.SetValue(target, ctor.Invoke(null));
                else if (v is Delegate) f.SetValue(target, null);
                continue;
            }
            // Field initialisers do not run again: a [NonSerialized] float declared with "= 1f"
            // starts at 0 in the copy.
            f.SetValue(target, f.FieldType.IsValueType ? RuntimeHelpers.GetUninitializedObject(f.FieldType) : null);
        }
        foreach (FieldInfo f in plan.Remap)
        {
            object? v = f.GetValue(target);
            if (v == null) continue;
            object? nv = Translate(v, map, visited);
            if (!ReferenceEquals(nv, v)) f.SetValue(target, nv);
        }
    }

    static object? Translate(object v, Dictionary<object, object> map, HashSet<object> visited)
    {
        if (map.TryGetValue(v, out object? mapped)) return mapped;
        switch (v)
        {
            case GameObject or Component:
                return v; // outside the copied tree: shared
            case Array arr:
            {
                Type? et = arr.GetType().GetElementType();
                if (et == null || !NeedsVisit(et)) return arr.Clone();
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    object? e = copy.GetValue(i);
                    if (e != null) copy.SetValue(Translate(e, map, visited), i);
                }
                map[v] = copy;
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                // Mapped before its elements are translated, so an element that leads back to this
                // list finds the copy instead of recursing without end.
                map[v] = copy;
                foreach (object? e in list) copy.Add(e == null ? null : Translate(e, map, visited));
                return copy;
            }
        }
        Type t = v.GetType();
        // The mark is read from the exact type, because [Serializable] is not inherited. System
        // types fall through to the last return, so a Dictionary field keeps pointing at the
        // source's dictionary.
        if ((t.Attributes & TypeAttributes.Serializable) != 0 && !t.IsArray && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            object copy = memberwiseClone.Invoke(v, null)!;
            map[v] = copy;
            FixFields(copy, map, visited);
            return copy;
        }
        return v;
    }
}
