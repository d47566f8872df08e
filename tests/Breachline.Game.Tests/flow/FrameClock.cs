namespace Breachline.Game.Tests.flow;

/// <summary>
/// The frame lengths a headless run steps by: a steady rate, or a rate whose frames vary by a seeded
/// share either way, as a real window's measured frames do. The same seed gives the same frames.
/// </summary>
internal sealed class FrameClock
{
    private readonly Random? _jitter;

    /// <param name="hz">Frames a second.</param>
    /// <param name="jitter">Largest share (0.2 = ±20 %) by which a frame is longer or shorter than 1 / <paramref name="hz"/>.</param>
    public FrameClock(float hz = 60f, float jitter = 0f, int seed = 1)
    {
        Hz = hz;
        Jitter = jitter;
        Nominal = 1f / hz;
        if (jitter > 0f) _jitter = new Random(seed);
    }

    public float Hz { get; }
    public float Jitter { get; }
    /// <summary>The length of a frame without jitter.</summary>
    public float Nominal { get; }

    public float Next() => _jitter == null ? Nominal : Nominal * (1f + Jitter * (2f * (float)_jitter.NextDouble() - 1f));

    /// <summary>The rates a frame-rate table compares with a steady 60 Hz: (frames a second, jitter).</summary>
    public static TheoryData<float, float> Rates => new()
    {
        { 20f, 0f },
        { 30f, 0f },
        { 45f, 0f },
        { 60f, 0.2f },
        { 144f, 0f },
    };

    public override string ToString() => Jitter > 0f ? $"{Hz:0.#} Hz ±{Jitter * 100f:0} %" : $"{Hz:0.#} Hz";
}
