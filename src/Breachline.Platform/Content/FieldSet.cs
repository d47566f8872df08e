/*
 * Creates the planned value and stores it in the target's field by reflection.
 */
using System.Reflection;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Content;

/// <summary>"Set this field to what this plan makes."</summary>
internal readonly record struct FieldSet(FieldInfo field, ValuePlan plan)
{
    public void Apply(object target, BuildContext ctx, GameObject? owner)
    {
        // The field is read only for plans that build on its present value.
        var current = plan.NeedsCurrent ? field.GetValue(target) : null;
        field.SetValue(target, plan.Create(ctx, owner, current));
    }
}
