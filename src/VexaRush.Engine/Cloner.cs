using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace VexaRush.Engine;

/// <summary>
/// Copies an object tree whole. Component fields that point into the source tree are pointed
/// at the matching copies; lists, arrays, dictionaries and sets are copied so that copies never
/// share them. A handler (event or delegate field, or one held in a copied collection) that calls
/// into the source tree is bound to the matching copy; one subscribed by an object outside the
/// tree is dropped, so a copy starts with none of the template's outside listeners.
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
            case Delegate d: return MapDelegate(d, compMap);
            case IList list when IsGeneric(value, typeof(List<>)):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e == null ? null : MapValue(e, objMap, compMap));
                return copy;
            }
            case IDictionary dict when IsGeneric(value, typeof(Dictionary<,>)):
            {
                var comparer = value.GetType().GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(value.GetType(), comparer)!;
                foreach (DictionaryEntry e in dict)
                {
                    var v = e.Value == null ? null : MapValue(e.Value, objMap, compMap);
                    // A handler that cannot be carried over leaves no entry behind.
                    if (e.Value is Delegate && v == null) continue;
                    copy[MapValue(e.Key, objMap, compMap)!] = v;
                }
                return copy;
            }
            case IEnumerable set when IsGeneric(value, typeof(HashSet<>)):
            {
                var type = value.GetType();
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = Activator.CreateInstance(type, comparer)!;
                var add = type.GetMethod("Add")!;
                foreach (var e in set) add.Invoke(copy, new[] { e == null ? null : MapValue(e, objMap, compMap) });
                return copy;
            }
            default: return value;
        }
    }

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == definition;

    /// <summary>
    /// Each handler of <paramref name="d"/> that targets a component of the source tree is rebound to its copy;
    /// static handlers and lambdas stay; handlers of objects outside the tree are dropped. None when nothing stays.
    /// </summary>
    private static Delegate? MapDelegate(Delegate d, Dictionary<Component, Component> compMap)
    {
        Delegate? result = null;
        foreach (var h in d.GetInvocationList())
        {
            Delegate? kept = h.Target switch
            {
                null => h,
                Component c when compMap.TryGetValue(c, out var copy) => Delegate.CreateDelegate(h.GetType(), copy, h.Method),
                Component => null,
                var t when t.GetType().IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) => h,
                _ => null,
            };
            if (kept != null) result = Delegate.Combine(result, kept);
        }
        return result;
    }

    private static FieldInfo[] Fields(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });
}
