using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace VexaRush.Engine;

/// <summary>
/// Copies an object tree whole. Component fields that point into the source tree are pointed
/// at the matching copies; lists and arrays are copied so that copies never share them.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject CloneTree(GameObject source, Scene? scene)
    {
        var objMap = new Dictionary<GameObject, GameObject>();
        var compMap = new Dictionary<Component, Component>();
        var copy = CopyObjects(source, scene, objMap, compMap);
        foreach (var (src, dst) in compMap) Remap(dst, objMap, compMap);
        foreach (var (src, dst) in compMap) dst.CallOnCloned(src);
        return copy;
    }

    private static GameObject CopyObjects(GameObject src, Scene? scene, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        objMap[src] = dst;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            cc.gameObject = dst;
            dst.components.Add(cc);
            compMap[c] = cc;
        }
        foreach (var child in src.Transform.children)
        {
            var cd = CopyObjects(child.GameObject, scene, objMap, compMap);
            cd.Transform.SetParent(dst.Transform, keepWorld: false);
        }
        return dst;
    }

    private static void Remap(Component dst, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap)
    {
        foreach (var f in Fields(dst.GetType()))
        {
            var value = f.GetValue(dst);
            if (value == null) continue;
            var mapped = MapValue(value, objMap, compMap);
            if (!ReferenceEquals(mapped, value)) f.SetValue(dst, mapped);
        }
    }

    private static object? MapValue(object value, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap)
    {
        switch (value)
        {
            case GameObject g: return objMap.TryGetValue(g, out var go) ? go : g;
            case Component c: return compMap.TryGetValue(c, out var cc) ? cc : c;
            case Transform t: return objMap.TryGetValue(t.GameObject, out var to) ? to.Transform : t;
            case Array a:
            {
                var copy = (Array)a.Clone();
                var et = a.GetType().GetElementType()!;
                if (!et.IsValueType && et != typeof(string))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, objMap, compMap), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e == null ? null : MapValue(e, objMap, compMap));
                return copy;
            }
            default: return value;
        }
    }

    private static FieldInfo[] Fields(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });
}
