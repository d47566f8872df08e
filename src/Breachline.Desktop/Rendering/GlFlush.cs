namespace Breachline.Desktop.Rendering;

/// <summary>glFlush, which raylib only calls at the end of a frame.</summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)GlEntry.Find("glFlush");

    /// <summary>Sends the draws queued so far to the driver's workers; nothing where the library lacks the call.</summary>
    public static void Call()
    {
        if (Flush != null) Flush();
    }
}
