namespace Breachline.Game.flow;

/// <summary>Arithmetic on whole-number shared variables.</summary>
public static class SharedVariableMath
{
    /// <summary>Adds <paramref name="n"/>, saturating at the int range instead of wrapping (money must never flip sign).</summary>
    public static bool Add(this SharedVariable<int> variable, int n) =>
        variable.SetValue((int)Math.Clamp((long)variable.Value + n, int.MinValue, int.MaxValue), false);

    public static bool Subtract(this SharedVariable<int> variable, int n) =>
        variable.SetValue((int)Math.Clamp((long)variable.Value - n, int.MinValue, int.MaxValue), false);
}
