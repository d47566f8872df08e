using System.Globalization;

namespace Breachline.Game.tank;

/// <summary>The reload countdown's labels ("1.5", "0.0"), made once per tenth of a second shown, so the
/// countdown allocates nothing while it runs.</summary>
internal static class ReloadText
{
    private const int MaxTenths = 1200;
    private static readonly string?[] Cache = new string?[MaxTenths + 1];

    /// <summary>Makes the labels from 0 up to <paramref name="seconds"/> now.</summary>
    public static void Prepare(float seconds)
    {
        var top = float.IsFinite(seconds) ? Math.Clamp((int)MathF.Ceiling(seconds * 10f), 0, MaxTenths) : 0;
        for (var tenths = 0; tenths <= top; tenths++) Seconds(tenths / 10f);
    }

    public static string Seconds(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        var tenths = (int)MathF.Round(seconds * 10f, MidpointRounding.AwayFromZero);
        if (tenths > MaxTenths) return seconds.ToString("F1", CultureInfo.CurrentCulture);
        return Cache[tenths] ??= (tenths / 10f).ToString("F1", CultureInfo.CurrentCulture);
    }
}
