using System.Numerics;

namespace Breachline.Platform.UI;

/// <summary>
/// A bright band that sweeps once across its object's rectangle, left to right, drawn over the
/// widget and clipped to it. <see cref="Play"/> starts from the left edge; <see cref="Stop"/> freezes
/// and hides it; <see cref="Reset"/> returns it to the start without playing.
/// </summary>
public sealed class ShineEffect : Graphic
{
    /// <summary>Seconds for one sweep.</summary>
    public float duration = 0.6f;
    /// <summary>Width of the band as a fraction of the widget's width.</summary>
    public float bandWidth = 0.3f;
    public bool loop;
    /// <summary>Seconds between sweeps when looping.</summary>
    public float loopDelay = 1f;
    public bool useUnscaledTime;
    public bool playOnEnable;

    private float _elapsed;

    public ShineEffect()
    {
        catchesPointer = false;
        color = new Vector4(1f, 1f, 1f, 0.55f);
    }

    public bool IsPlaying { get; private set; }

    /// <summary>How far the band has travelled, 0 (off the left edge) to 1 (off the right edge).</summary>
    public float Progress => duration > 0f ? Math.Clamp(_elapsed / duration, 0f, 1f) : 1f;

    public void Play()
    {
        _elapsed = 0f;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    public void Reset()
    {
        _elapsed = 0f;
        IsPlaying = false;
    }

    /// <summary>The band's pixel rectangle (may reach past the widget; the drawer clips it).</summary>
    public UiRect BandRect
    {
        get
        {
            var r = Rect;
            var w = r.Width * Math.Clamp(float.IsFinite(bandWidth) ? bandWidth : 0.3f, 0.01f, 1f);
            var x = r.X - w + (r.Width + w) * Progress;
            return new UiRect(x, r.Y, w, r.Height);
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying) return;
        _elapsed += useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (_elapsed < duration) return;
        if (!loop) { IsPlaying = false; _elapsed = duration; return; }
        // Looping: the delay between sweeps is time spent past the end, off the widget.
        if (_elapsed >= duration + Math.Max(0f, loopDelay)) _elapsed = 0f;
    }
}
