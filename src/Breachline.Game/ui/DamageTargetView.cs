using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// A bar that fills toward a target count: each change of the count fills it after a short
/// real-time delay, at a speed of <see cref="fillDurationPerUnit"/> per tenth of the bar. Full, it
/// flashes its handle, shows its caption and plays its shine, once; from then on it no longer
/// follows the count (other listeners of the count keep theirs). A count that falls empties the bar
/// at the same speed.
/// </summary>
public sealed class DamageTargetView : Component
{
    [Min(0)] public float fillDurationPerUnit = 0.1f;
    [Min(0)] public float fillDelay = 0.5f;
    public SharedConstant<int>? target;
    public SharedVariable<int>? totalDamageCount;
    public Image? handleImage;
    public Scrollbar? scrollbar;
    public ShineEffect? scrollbarShiny;
    public Transform? completedText;

    private readonly Action<int> _changed;
    private readonly Action _startFill;
    private readonly Func<bool> _full;
    private readonly Action _flashBack;
    // The bar's tweens are made with it and aimed anew, so that a bar woken in play builds none.
    private ValueTween<float, FloatMath>? _fill;
    private ValueTween<Vector4, Vector4Math>? _flash;
    private ValueTween<Vector3, Vector3Math>? _grow;
    private readonly Func<float> _readFill;
    private readonly Action<float> _writeFill;
    private readonly Func<Vector4> _readHandle;
    private readonly Action<Vector4> _writeHandle;
    private readonly Func<Vector3> _readCaption;
    private readonly Action<Vector3> _writeCaption;
    private Vector4 _handleColour;
    private float _pendingSize, _pendingDuration;
    private bool _completed;
    private CompletionRun? _completion;

    public DamageTargetView()
    {
        _startFill = StartFill;
        _full = () => Fill >= 1f;
        _changed = OnTotalDamageChanged;
        _flashBack = FlashBack;
        _readFill = () => Fill;
        _writeFill = v => { if (scrollbar != null) scrollbar.size = v; };
        _readHandle = () => handleImage?.color ?? Vector4.One;
        _writeHandle = c => { if (handleImage != null) handleImage.color = c; };
        _readCaption = () => completedText?.LocalScale ?? Vector3.One;
        _writeCaption = v => { if (completedText != null) completedText.LocalScale = v; };
        if (Engine.GetModule<TweenEngine>() is not { } tweens) return;
        _fill = Kept(tweens.To(_readFill, _writeFill, 0f, 0f));
        _flash = Kept(tweens.To(_readHandle, _writeHandle, Vector4.One, 0f));
        _grow = Kept(tweens.To(_readCaption, _writeCaption, Vector3.One, 0f));
    }

    // Made while the level loads (its panel is brought up then): the bar joins its count and plays its
    // completion in play, and neither builds anything then.
    protected override void OnCreate()
    {
        totalDamageCount?.Changed.Reserve(1);
        _completion = new CompletionRun(this);
    }

    public bool IsCompleted => _completed;
    public float Fill => scrollbar?.size ?? 0f;

    protected override void OnFirstFrame()
    {
        if (completedText != null)
        {
            completedText.GameObject.SetActive(false);
            completedText.LocalScale = new Vector3(1.5f);
        }
        // A bar just woken starts empty and fills to the count it finds.
        if (scrollbar != null) scrollbar.size = 0f;
        totalDamageCount?.Changed.Register(_changed);
        OnTotalDamageChanged(totalDamageCount?.Value ?? 0);
    }

    protected override void OnDestroyed() => StopListening();

    public void OnTotalDamageChanged(int value)
    {
        if (_completed) return;
        var goal = target?.Value ?? 0;
        // A goal of nothing is met at once rather than divided by.
        var targetSize = goal > 0 ? (float)value / goal : 1f;
        var distance = MathF.Abs(Math.Clamp(targetSize, 0f, 1f) - Fill);
        _pendingSize = targetSize;
        _pendingDuration = fillDurationPerUnit * (distance / 0.1f);
        Engine.Scheduler.Post(fillDelay, _startFill, true, this);
        if (targetSize < 1f) return;
        _completed = true;
        StopListening();
        (_completion ??= new CompletionRun(this)).Start(this);
    }

    // Delays that overlap all fill toward the newest count: the bar never heads back to an old one.
    private void StartFill()
    {
        if (scrollbar == null) return;
        var end = Math.Clamp(_pendingSize, 0f, 1f);
        // One fill tween, aimed again at each count: a kill would make every step of the bar a new one.
        _fill = Aim(_fill, _readFill, _writeFill, end, _pendingDuration).SetEase(Ease.Flash);
    }

    private void StopListening() => totalDamageCount?.Changed.Unregister(_changed);

    // The kept tween aimed anew, or one built again if it was killed (its object destroyed and remade, say).
    private ValueTween<T, TMath> Aim<T, TMath>(ValueTween<T, TMath>? kept, Func<T> read, Action<T> write, T end, float seconds)
        where TMath : struct, ITweenMath<T> =>
        (kept is { IsActive: true } ? kept : Kept(Engine.Tweens().To<T, TMath>(read, write, end, seconds))).Replay(end, seconds).SetLink(this);

    private ValueTween<T, TMath> Kept<T, TMath>(ValueTween<T, TMath> tween) where TMath : struct, ITweenMath<T> =>
        tween.SetAutoKill(false).SetLink(this).Paused();

    private void FlashBack() => _flash = Aim(_flash, _readHandle, _writeHandle, _handleColour, 0.1f).SetEase(Ease.Flash);

    // The completion's flash, caption and shine, as steps kept with the bar.
    private sealed class CompletionRun(DamageTargetView view) : ReusableRoutine
    {
        private const int Pause = 1, Flash = 2, Caption = 3, Shine = 4;
        private readonly WaitUntil _full = new(view._full);
        private readonly WaitForSeconds _beforeFlash = RoutineHelper.WaitSeconds(0.1f);
        private readonly WaitForSeconds _beforeCaption = RoutineHelper.WaitSeconds(0.2f);
        private readonly WaitForSeconds _beforeShine = RoutineHelper.WaitSeconds(0.4f);

        protected override int Next(int step, out object? wait)
        {
            var v = view;
            switch (step)
            {
                case 0:
                    wait = _full;
                    return Pause;
                case Pause:
                    wait = _beforeFlash;
                    return Flash;
                case Flash:
                    if (v.handleImage != null)
                    {
                        // A white flash and back to the colour it had.
                        v._handleColour = v.handleImage.color;
                        v._flash = v.Aim(v._flash, v._readHandle, v._writeHandle, Vector4.One, 0.1f).SetEase(Ease.Flash).OnComplete(v._flashBack);
                    }
                    wait = _beforeCaption;
                    return Caption;
                case Caption:
                    if (v.completedText != null)
                    {
                        v.completedText.GameObject.SetActive(true);
                        v._grow = v.Aim(v._grow, v._readCaption, v._writeCaption, Vector3.One, 0.4f).SetTarget(v.completedText);
                    }
                    wait = _beforeShine;
                    return Shine;
                case Shine:
                    if (v.scrollbarShiny != null)
                    {
                        v.scrollbarShiny.GameObject.SetActive(true);
                        v.scrollbarShiny.Play();
                    }
                    wait = null;
                    return Done;
                default:
                    wait = null;
                    return Done;
            }
        }
    }
}
