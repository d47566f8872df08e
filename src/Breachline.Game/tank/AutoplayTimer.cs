namespace Breachline.Game.tank;

/// <summary>
/// A countdown in seconds of real time for the bot's waits, so the bot waits as long at any frame
/// rate. A wait of N frames at 60 Hz written as N/60 s still ends after exactly N frames there:
/// the sum of N frame lengths misses N/60 by float rounding only, which the tolerance absorbs.
/// </summary>
internal struct AutoplayTimer
{
    private const float Tolerance = 1e-4f;
    private float _left;

    public readonly bool Running => _left > Tolerance;
    public readonly float Left => _left;

    public void Start(float seconds) => _left = seconds;

    public void Tick(float deltaSeconds)
    {
        if (_left > 0f) _left -= deltaSeconds;
    }

    /// <summary>True once <paramref name="elapsed"/> seconds have reached <paramref name="seconds"/>, within the same tolerance.</summary>
    public static bool Reached(float elapsed, float seconds) => elapsed >= seconds - Tolerance;
}
