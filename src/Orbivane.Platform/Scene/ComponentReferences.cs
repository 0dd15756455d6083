using System.Reflection;
using System.Reflection.Emit;

namespace Orbivane.Platform;

/// <summary>
/// Points a copied component's references into its template's hierarchy (objects, transforms, components)
/// at the matching parts of the copy, as the copy map gives them; other references stay. The fields that can
/// point into a hierarchy are the same for every engine, so each type's remapper is made once for the whole
/// process.
/// </summary>
internal static class ComponentReferences
{
    static readonly PerType<Action<Component, Dictionary<object, object>>> RemappersByType = new(MakeRemapper);

    public static void Remap(Component component, Dictionary<object, object> map) => RemappersByType.For(component.GetType())(component, map);

    /// <summary>Makes this type's remapper now rather than at the first copy made with it.</summary>
    public static void Prepare(Type type) => RemappersByType.For(type);

    static bool PointsIntoHierarchy(FieldInfo f) =>
        f.Name != "_gameObject" && (typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Transform).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType));

    // For each such field: if (c.f is { } v && map.TryGetValue(v, out var r)) c.f = (F)r;
    static Action<Component, Dictionary<object, object>> MakeRemapper(Type type)
    {
        var method = new DynamicMethod("RemapReferences_" + type.Name, null, new[] { typeof(Component), typeof(Dictionary<object, object>) }, typeof(Component).Module, skipVisibility: true);
        var tryGetValue = typeof(Dictionary<object, object>).GetMethod(nameof(Dictionary<object, object>.TryGetValue))!;
        var il = method.GetILGenerator();
        var value = il.DeclareLocal(typeof(object));
        var replacement = il.DeclareLocal(typeof(object));
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!PointsIntoHierarchy(f)) continue;
                var next = il.DefineLabel();
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stloc, value);
                il.Emit(OpCodes.Ldloc, value);
                il.Emit(OpCodes.Brfalse, next);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldloc, value);
                il.Emit(OpCodes.Ldloca, replacement);
                il.Emit(OpCodes.Callvirt, tryGetValue);
                il.Emit(OpCodes.Brfalse, next);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldloc, replacement);
                il.Emit(OpCodes.Castclass, f.FieldType);
                il.Emit(OpCodes.Stfld, f);
                il.MarkLabel(next);
            }
        }
        il.Emit(OpCodes.Ret);
        return (Action<Component, Dictionary<object, object>>)method.CreateDelegate(typeof(Action<Component, Dictionary<object, object>>));
    }
}
