using Jitter2.Dynamics;

namespace Breachline.Platform.Physics;

/// <summary>The four contact slots of one shape pair, by index.</summary>
internal static class ContactSlots
{
    /// <summary>A slot is in use when its bit is set in the low nibble, or in the high one, which marks
    /// slots filled this step by the continuous (swept) pass.</summary>
    public static bool Used(in ContactData cd, int i)
    {
        var bit = i == 0 ? ContactData.MaskContact0 : i == 1 ? ContactData.MaskContact1 : i == 2 ? ContactData.MaskContact2 : ContactData.MaskContact3;
        return (cd.UsageMask & (bit | bit << 4)) != 0;
    }

    public static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        if (i == 0) return ref cd.Contact0;
        if (i == 1) return ref cd.Contact1;
        if (i == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }
}
