/*
 * Turns field values that were checked at load into live objects. A caller keeps a tree of plans
 * and calls Create on its root with the build context, the object that holds the field and the
 * field's current value; composite plans then build their children with the same context and
 * owner. Plans hold the compiled input and take assets, templates and scene objects from the
 * context at build time. References to objects are resolved by walking from the owner, so their
 * targets must already exist when Create runs. The static helpers at the end classify field types
 * and search components.
 */
using System.Collections;
using System.Reflection;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Content;

/// <summary>
/// A checked, converted field value waiting to be built. Plans for values that could be changed at
/// run time (lists, records, curves, bindings) make a fresh one per instance; immutable ones are
/// converted once at load.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>Plans that fill in the field's current value (records: data overrides only what it names).</summary>
    public virtual bool NeedsCurrent => false;

    /// <summary>
    /// Owner is the starting point for relative lookups and may be null for plans that make none,
    /// such as Literal. Current matters to plans whose NeedsCurrent is true; the others here ignore
    /// it.
    /// </summary>
    public abstract object? Create(BuildContext ctx, GameObject? owner, object? current);

    /// <summary>
    /// Hands out the same object on every call, so the value must be one that holders can't change
    /// through the reference.
    /// </summary>
    internal sealed class Literal(object? value) : ValuePlan
    {
        public object? Value { get; } = value;
        public override object? Create(BuildContext ctx, GameObject? owner, object? current) => Value;
    }

    internal sealed class Sequence(Type collectionType, Type elementType, ValuePlan[] items) : ValuePlan
    {
        public override object? Create(BuildContext ctx, GameObject? owner, object? current)
        {
            if (collectionType.IsArray)
            {
                // An array has its final length from the start, so items are stored by index. Each
                // item gets null as its current value and so starts fresh.
                var a = Array.CreateInstance(elementType, items.Length);
                for (var i = 0; i < items.Length; i++) a.SetValue(items[i].Create(ctx, owner, null), i);
                return a;
            }
            // The count goes to the constructor as an argument, which for List<T> is a capacity:
            // the list starts empty and Add appends in plan order. The collection type therefore
            // needs a constructor taking an int and must implement IList.
            var list = (IList)Activator.CreateInstance(collectionType, items.Length)!;
            foreach (var item in items) list.Add(item.Create(ctx, owner, null));
            return list;
        }
    }

    internal sealed class Record(Type type, FieldSet[] members) : ValuePlan
    {
        public override bool NeedsCurrent => true;

        public override object? Create(BuildContext ctx, GameObject? owner, object? current)
        {
            // A class default is the component's own fresh instance, so filling it in place is safe;
            // a struct arrives boxed and goes back through the field setter.
            var target = current ?? Activator.CreateInstance(type)!;
            // Members without a FieldSet keep what the target already held. The target stays boxed
            // throughout, so for a struct the caller must store the returned object or the changes
            // are lost.
            foreach (var m in members) m.Apply(target, ctx, owner);
            return target;
        }
    }

    internal sealed class AssetRef(string id) : ValuePlan
    {
        public override object? Create(BuildContext ctx, GameObject? owner, object? current) => ctx.Assets.Get(id);
    }

    /// <param name="ups">Levels from the holder up to the instance the copy belongs to; -1: the whole scene.</param>
    internal sealed class AssetCopy(string id, int ups) : ValuePlan
    {
        public override object? Create(BuildContext ctx, GameObject? owner, object? current)
        {
            GameObject? scope = null;
            if (ups >= 0)
            {
                // Each step climbs one parent: ups 0 scopes the copy to the owner itself, ups 2 to
                // its grandparent. With -1 the loop is skipped, scope stays null and owner may be
                // null.
                var t = owner!.Transform;
                for (var i = 0; i < ups; i++) t = t.Parent!;
                scope = t.GameObject;
            }
            return ctx.CopyFor(scope, id);
        }
    }

    internal sealed class ObjectRef(ObjectRoute route, Type fieldType) : ValuePlan
    {
        public override object? Create(BuildContext ctx, GameObject? owner, object? current)
        {
            var go = route.Resolve(owner!, ctx.SceneRoots)
                     ?? throw new InvalidOperationException($"object path \"{route.text}\" from '{owner!.Name}' found nothing although it was checked at load");
            // GameObject and Transform are answered directly from the resolved object; other field
            // types go through the component search.
            if (fieldType == typeof(GameObject)) return go;
            if (fieldType == typeof(Transform)) return go.Transform;
            return FindComponent(go, fieldType)
                   ?? throw new InvalidOperationException($"no {fieldType.Name} on '{go.Name}' although it was checked at load");
        }
    }

    internal sealed class TemplateRef(string id) : ValuePlan
    {
        public override object? Create(BuildContext ctx, GameObject? owner, object? current) => ctx.Catalog.GetTemplate(id);
    }

    internal sealed class CurvePlan(CurveKey[] keys, CurveWrapMode wrap) : ValuePlan
    {
        public override object? Create(BuildContext ctx, GameObject? owner, object? current) => new Curve(keys, wrap);
    }

    /// <summary>
    /// Builds a shared reference by reflection. The literal and the asset are independent: a null
    /// one leaves its field as the constructor set it.
    /// </summary>
    internal sealed class SharedValue(Type sharedRefType, ValuePlan? literal, string? assetId) : ValuePlan
    {
        public override object? Create(BuildContext ctx, GameObject? owner, object? current)
        {
            // Held as object so that, if the type is a struct, both SetValue calls change this one
            // box and not a copy. The fields are found by name and must stay public, as GetField
            // without flags skips private ones.
            var boxed = Activator.CreateInstance(sharedRefType)!;
            if (literal != null) sharedRefType.GetField("literal")!.SetValue(boxed, literal.Create(ctx, owner, null));
            if (assetId != null) sharedRefType.GetField("source")!.SetValue(boxed, ctx.Assets.Get(assetId));
            return boxed;
        }
    }

    /// <summary>
    /// A null component means the method is called on the GameObject itself. The argument is read
    /// for the Constant kind and ignored otherwise.
    /// </summary>
    internal sealed record BindingEntry(ObjectRoute route, Type? component, MethodInfo method, BindingArgument kind, object? argument);

    internal enum BindingArgument { None, Constant, Raised }

    internal sealed class Bindings(Type bindingsType, BindingEntry[] entries) : ValuePlan
    {
        /// <summary>
        /// Open generic methods, closed in Create once the parameter type is known. Both flags are
        /// needed because the helpers are private and static.
        /// </summary>
        private static readonly MethodInfo MakeConstant = typeof(Bindings).GetMethod(nameof(Constant), BindingFlags.NonPublic | BindingFlags.Static)!;
        private static readonly MethodInfo MakeRaised = typeof(Bindings).GetMethod(nameof(Raised), BindingFlags.NonPublic | BindingFlags.Static)!;

        public override object? Create(BuildContext ctx, GameObject? owner, object? current)
        {
            var b = (EventBindings)Activator.CreateInstance(bindingsType)!;
            foreach (var e in entries)
            {
                var go = e.route.Resolve(owner!, ctx.SceneRoots)
                         ?? throw new InvalidOperationException($"event target \"{e.route.text}\" from '{owner!.Name}' found nothing although it was checked at load");
                object target = e.component == null ? go : FindComponent(go, e.component)!;
                var description = $"{e.method.DeclaringType!.Name}.{e.method.Name} on '{go.Name}'";
                // The kind must fit the method's signature: None needs no parameters, while the
                // other two take their type argument from the first one. A Constant call to a
                // method taking a float becomes Constant<float>, which yields a
                // WithArgument<float>. Binding the delegate here leaves no reflection lookup for
                // the time of the call.
                BoundCall call = e.kind switch
                {
                    BindingArgument.None => new BoundCall.Plain(ctx.Engine, description, e.method.CreateDelegate<Action>(target)),
                    BindingArgument.Constant => (BoundCall)MakeConstant.MakeGenericMethod(e.method.GetParameters()[0].ParameterType)
                        .Invoke(null, [ctx, description, e.method, target, e.argument])!,
                    _ => (BoundCall)MakeRaised.MakeGenericMethod(e.method.GetParameters()[0].ParameterType)
                        .Invoke(null, [ctx, description, e.method, target])!,
                };
                b.calls.Add(call);
            }
            return b;
        }

        /// <summary>
        /// The cast unboxes, so the stored argument must already have the parameter's exact type: a
        /// boxed int for a float parameter throws InvalidCastException.
        /// </summary>
        private static BoundCall Constant<TArg>(BuildContext ctx, string description, MethodInfo m, object target, object? argument) =>
            new BoundCall.WithArgument<TArg>(ctx.Engine, description, m.CreateDelegate<Action<TArg>>(target), (TArg)argument!);

        private static BoundCall Raised<T>(BuildContext ctx, string description, MethodInfo m, object target) =>
            new BoundCall.WithValue<T>(ctx.Engine, description, m.CreateDelegate<Action<T>>(target));
    }

    /// <summary>
    /// Returns the first match in component order, counting derived types and implemented
    /// interfaces, or null if there is none.
    /// </summary>
    internal static Component? FindComponent(GameObject go, Type type)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (type.IsInstanceOfType(comps[i])) return comps[i];
        return null;
    }

    /// <summary>
    /// True for Component itself and its subclasses, but false for an interface, even one that
    /// components implement.
    /// </summary>
    internal static bool IsObjectReferenceType(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    internal static bool IsTemplateType(Type t) => t == typeof(ObjectTemplate) || t == typeof(ContentTemplate);
}
