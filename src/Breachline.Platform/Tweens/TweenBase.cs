using Breachline.Platform.Objects;

namespace Breachline.Platform.Tweens;

/// <summary>
/// One tween: a timeline of <see cref="Duration"/> seconds played <see cref="Loops"/> times after a
/// <see cref="Delay"/>, driven by the <see cref="TweenEngine"/> once per frame. Configure it with the
/// fluent calls in <see cref="TweenSettings"/>; control it with the methods here.
/// </summary>
/// <remarks>
/// A tween starts moving on the frame after the one that created it, reads its start value when its
/// delay is over, and by default dies when it completes. A killed tween stays dead: every call on it
/// is ignored, so a handle kept by game code can never steer some other tween.
/// Bad numbers are settled here: a negative, NaN or infinite duration counts as 0 (the tween jumps to
/// its end on its first update, and its loops are ignored); negative or NaN delays count as 0.
/// An exception from a setter or a callback is logged, counted, and kills this tween only.
/// </remarks>
public abstract class TweenBase
{
    private double _position;
    private double _delayElapsed;
    private int _loop;
    private bool _delayDone, _begun, _paused, _killed, _complete, _failed;

    internal readonly TweenEngine engine;
    internal Sequence? parent;
    internal int createdFrame;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal float timeScale = 1f;
    internal bool unscaled;
    internal bool autoKill = true;
    internal EaseCurve ease;
    internal EngineObject? link;
    internal LinkBehaviour linkBehaviour;
    internal object? target;
    internal Action? onStart, onUpdate, onComplete, onKill;

    private protected TweenBase(TweenEngine engine, float duration)
    {
        this.engine = engine;
        this.duration = SafeSeconds(duration);
        ease = engine.DefaultEase;
        var host = engine.Engine ?? throw new InvalidOperationException("This TweenEngine is not attached to an engine; add it with engine.AddModule(new TweenEngine()).");
        createdFrame = host.Time.frameCount;
    }

    /// <summary>False once killed (by hand, by completing, or with its linked object).</summary>
    public bool IsActive => !_killed;
    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => !_killed && !_paused && !_complete;
    public bool IsPaused => _paused;
    public bool IsComplete => _complete;
    public float Duration => duration;
    public float Delay => delay;
    /// <summary>-1 for endless.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => _loop;
    /// <summary>Seconds played since the delay ended, loops included.</summary>
    public double Elapsed => _position;
    /// <summary>Every loop together, without the delay; infinite for endless tweens.</summary>
    public double TotalDuration => duration <= 0f ? 0d : loops < 0 ? double.PositiveInfinity : (double)duration * loops;
    public object? Target => target;
    public EngineObject? Link => link;
    public Sequence? Parent => parent;

    /// <summary>Length this tween takes inside a sequence: its delay and its loops (an endless tween plays once there).</summary>
    internal double SpanInSequence => delay + (loops < 0 ? duration : TotalDuration);

    internal bool IsKilled => _killed;

    public void Pause() => _paused = true;

    public void Play()
    {
        if (!_killed) _paused = false;
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its end value and
    /// raises its completion callback; the kill callback runs either way. Safe to call twice.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_complete)
        {
            EnsureBegun();
            if (!_killed) SetPosition(TotalDuration, forceEnd: true);
            if (_killed) return;
        }
        _killed = true;
        OnKilled();
        Call(onKill);
    }

    /// <summary>Jumps to the end value and completes (an endless tween ends after its forward pass).</summary>
    public void Complete()
    {
        if (_killed || _complete) return;
        EnsureBegun();
        if (!_killed) SetPosition(TotalDuration, forceEnd: true);
    }

    /// <summary>Back to the start and playing; a tween that kept itself alive after completing plays again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (_killed) return;
        _complete = false;
        _paused = false;
        if (includeDelay && delay > 0f)
        {
            _delayElapsed = 0d;
            _delayDone = false;
        }
        if (!_begun) return;
        OnRestart();
        SetPosition(0d, forceEnd: false);
    }

    /// <summary>Shows the state at <paramref name="seconds"/> after the delay (NaN or negative = 0), paused unless <paramref name="andPlay"/>.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (_killed) return;
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = float.IsPositiveInfinity(seconds) ? float.MaxValue : 0f;
        _paused = !andPlay;
        _complete = false;
        EnsureBegun();
        if (!_killed) SetPosition(seconds, forceEnd: false);
    }

    // ---- driven by the engine ----
    internal void Update(float scaledDelta, float realDelta)
    {
        if (_paused || _complete || _killed) return;
        var dt = (double)(unscaled ? realDelta : scaledDelta) * timeScale;
        if (!(dt > 0d)) return;
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed < delay) return;
            dt = _delayElapsed - delay;
            _delayDone = true;
        }
        if (!_begun)
        {
            BeginOnce();
            if (_killed) return;
        }
        SetPosition(_position + dt, forceEnd: false);
    }

    /// <summary>Applies the link's rules; false when the tween must not move this frame.</summary>
    internal bool CheckLink()
    {
        var l = link;
        if (l == null) return true;
        if (l.IsDestroyed)
        {
            Kill();
            return false;
        }
        if (linkBehaviour == LinkBehaviour.KillOnDestroy) return true;
        var active = l switch
        {
            GameObject go => go.ActiveInHierarchy,
            Component c => c.IsActiveAndEnabled,
            _ => true,
        };
        if (active) return true;
        if (linkBehaviour == LinkBehaviour.KillWhenInactive) Kill();
        return false;
    }

    /// <summary>Driven by a sequence: <paramref name="localTime"/> counts from this tween's slot, delay included.</summary>
    internal void SeekAsChild(double localTime)
    {
        if (_killed) return;
        var t = localTime - delay;
        if (t < 0d)
        {
            if (!_begun) return;
            _complete = false;
            SetPosition(0d, forceEnd: false);
            return;
        }
        if (!_begun)
        {
            BeginOnce();
            if (_killed) return;
        }
        var span = loops < 0 ? duration : TotalDuration;
        if (t >= span)
        {
            if (!_complete) SetPosition(span, forceEnd: true);
            return;
        }
        _complete = false;
        SetPosition(t, forceEnd: false);
    }

    internal void BindLink(EngineObject? obj, LinkBehaviour behaviour)
    {
        link = obj;
        linkBehaviour = behaviour;
        // A tween on an object that is already gone never runs and never calls back.
        if (obj != null && obj.IsDestroyed) Kill();
    }

    // ---- what each kind of tween does ----
    /// <summary>Reads the start value; runs once, when the delay is over.</summary>
    private protected abstract void OnBegin();

    /// <summary>Shows the state at <paramref name="fraction"/> of one loop, direction already applied.</summary>
    private protected abstract void Render(float fraction);

    private protected virtual void OnLoopChanged(int oldLoop, int newLoop) { }
    private protected virtual void OnRestart() { }
    private protected virtual void OnKilled() { }

    /// <summary>
    /// Makes this tween as good as new: back before its delay, not begun, settings and callbacks at
    /// their defaults, starting on the next frame like a tween made now. Only for an owner that keeps
    /// one tween and aims it again instead of making another; a killed tween stays dead.
    /// </summary>
    private protected void Reuse(float newDuration)
    {
        _position = 0d;
        _delayElapsed = 0d;
        _loop = 0;
        _delayDone = _begun = _paused = _complete = _failed = false;
        duration = SafeSeconds(newDuration);
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        timeScale = 1f;
        unscaled = false;
        ease = engine.DefaultEase;
        onStart = onUpdate = onComplete = onKill = null;
        createdFrame = engine.Engine!.Time.frameCount;
    }

    private void EnsureBegun()
    {
        _delayDone = true;
        if (!_begun) BeginOnce();
    }

    private void BeginOnce()
    {
        _begun = true;
        try { OnBegin(); }
        catch (Exception e)
        {
            Fail(e);
            Kill();
            return;
        }
        Call(onStart);
        if (_failed) Kill();
    }

    private void SetPosition(double position, bool forceEnd)
    {
        var ended = forceEnd || position >= TotalDuration;
        if (!(position > 0d)) position = 0d;
        int loop;
        float fraction;
        if (ended)
        {
            loop = duration <= 0f || loops < 0 ? 0 : loops - 1;
            fraction = 1f;
            if (loops >= 0) position = TotalDuration;
        }
        else
        {
            var whole = Math.Floor(position / duration);
            loop = whole >= int.MaxValue ? int.MaxValue : (int)whole;
            fraction = (float)((position - whole * duration) / duration);
        }
        _position = position;
        try
        {
            if (loop != _loop)
            {
                var old = _loop;
                _loop = loop;
                OnLoopChanged(old, loop);
            }
            if (_killed) return;
            Render(loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - fraction : fraction);
        }
        catch (Exception e)
        {
            Fail(e);
            Kill();
            return;
        }
        if (_killed) return;
        Call(onUpdate);
        if (ended && !_complete && !_failed)
        {
            _complete = true;
            Call(onComplete);
            if (autoKill && parent == null) Kill();
        }
        if (_failed) Kill();
    }

    /// <summary>Runs a game callback; a throw is logged and ends this tween once the current step is done.</summary>
    private protected void Call(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Fail(e); }
    }

    private void Fail(Exception e)
    {
        _failed = true;
        engine.Report(this, e);
    }

    internal static float SafeSeconds(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
}
