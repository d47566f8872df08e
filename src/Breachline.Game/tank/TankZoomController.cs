using System.Globalization;
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// The zoom control: at 1 the third-person view, above 1 the gunsight with its field of view divided
/// by the zoom. Shown only while the tank stands at a stop; hiding it sets it back to 1 without
/// changing the view.
/// </summary>
public sealed class TankZoomController : Component
{
    public static TankZoomController? Instance => SingletonSlot.Get<TankZoomController>();

    public Slider? slider;
    public TankStateMachine? tankStateMachine;
    public Text? multiplierText;
    public Image? zoomEffect;
    /// <summary>The gunsight's field of view at zoom 1; 60 when left out.</summary>
    public SharedConstant<float>? defaultFOV;
    public SharedVariable<float>? targetFOV;
    public SharedVariable<float>? maximumZoomMultiplier;
    public SharedVariable<float>? currentZoomMultiplier;

    private CanvasGroup? _canvasGroup;
    private Vector4 _zoomEffectTransparentColor;
    private Action<TankStateMachine.States>? _onState;
    private Action<float>? _onSlider;
    private bool _registered;
    // The slider value the label shows as "X…", so that a stop at the same zoom formats nothing.
    private float _labelledValue = float.NaN;
    private Action? _resetSlider;
    private bool _listening;
    private readonly Func<float> _zoomAlpha;
    private readonly Action<float> _setZoomAlpha;
    private ValueTween<float, FloatMath>? _zoomFade;
    // Until the ring first fades, its kept fade is made but aimed at no image.
    private bool _zoomFadeAimed;
    // The label shows tenths, so the slider's whole range is a few dozen strings, made before play.
    private string[] _zoomLabels = Array.Empty<string>();
    // The same with the "X" the label shows when the control comes up.
    private string[] _shownLabels = Array.Empty<string>();
    // The alpha the running ring fade heads for: every slider step asks again for the same end.
    private float _zoomFadeEnd = float.NaN;

    public bool IsShown => _canvasGroup?.interactable ?? false;
    public float MaxZoom => MathF.Max(1f, maximumZoomMultiplier?.Value ?? 4f);

    // The ring's fade is made with the controller, so the first zoom in play builds nothing.
    public TankZoomController()
    {
        _zoomAlpha = () => zoomEffect?.color.W ?? 0f;
        _setZoomAlpha = a => { if (zoomEffect != null) zoomEffect.color = zoomEffect.color with { W = a }; };
        if (Engine.GetModule<TweenEngine>() is { } tweens) _zoomFade = NewZoomFade(tweens, 0f).SetLink(this).Paused();
    }

    protected override void OnCreate() => SingletonSlot.Claim(this);

    protected override void OnFirstFrame()
    {
        _onState = OnStateChange;
        _onSlider = OnSliderChanged;
        _resetSlider = ResetSlider;
        if (slider != null)
        {
            slider.onValueChanged.AddListener(_onSlider);
            _registered = true;
        }
        if (tankStateMachine != null) tankStateMachine.OnStateChange += _onState;
        _canvasGroup = GetComponent<CanvasGroup>();
        PlayControlVisibility.HideNow(_canvasGroup);
        if (zoomEffect != null) _zoomEffectTransparentColor = zoomEffect.color with { W = 0f };
        if (zoomEffect != null) zoomEffect.color = _zoomEffectTransparentColor;
        if (slider != null)
        {
            slider.minValue = 1f;
            slider.maxValue = MaxZoom;
            slider.SetValueWithoutNotify(1f);
        }
        if (multiplierText != null) multiplierText.text = "X1";
        _zoomLabels = new string[(int)MathF.Ceiling(MaxZoom * 10f) + 1];
        _shownLabels = new string[_zoomLabels.Length];
        for (var i = 0; i < _zoomLabels.Length; i++)
        {
            _zoomLabels[i] = (i / 10f).ToString("F1", CultureInfo.CurrentCulture);
            _shownLabels[i] = "X" + _zoomLabels[i];
        }
        if (tankStateMachine != null) OnStateChange(tankStateMachine.State);
    }

    protected override void OnDestroyed()
    {
        if (tankStateMachine != null && _onState != null) tankStateMachine.OnStateChange -= _onState;
        StopListening();
        if (_registered && slider != null) slider.onValueChanged.RemoveListener(_onSlider!);
        _registered = false;
    }

    private void OnStateChange(TankStateMachine.States state)
    {
        if (_canvasGroup == null) return;
        var aiming = TankStateMachine.IsAimingState(state);
        if (aiming && !_canvasGroup.interactable) EnableZoom();
        else if (!aiming && _canvasGroup.interactable) DisableZoom();
    }

    private void EnableZoom()
    {
        if (multiplierText != null && slider != null && slider.value != _labelledValue)
        {
            _labelledValue = slider.value;
            multiplierText.text = ShownLabel(slider.value);
        }
        if (zoomEffect != null) zoomEffect.color = _zoomEffectTransparentColor;
        // Registered once and switched by the flag: adding and removing a listener at every stop copies the list each time.
        if (slider != null && !_registered)
        {
            slider.onValueChanged.AddListener(_onSlider!);
            _registered = true;
        }
        _listening = slider != null;
        PlayControlVisibility.Apply(_canvasGroup, true);
    }

    private void DisableZoom()
    {
        StopListening();
        // Back to 1 once the control has faded out, without anyone hearing it: the view and the field
        // of view stay as they are.
        var fade = PlayControlVisibility.Apply(_canvasGroup, false);
        // The gunsight's dark ring goes with the control: it must not stay over the drive or the menu.
        if (zoomEffect != null && zoomEffect.color.W > 0f) FadeZoomEffect(0f);
        if (fade != null) fade.OnComplete(_resetSlider!);
        else ResetSlider();
    }

    private void ResetSlider() => slider?.SetValueWithoutNotify(1f);

    private void StopListening()
    {
        _listening = false;
    }

    private void OnSliderChanged(float v)
    {
        if (!_listening || !float.IsFinite(v)) return;
        _labelledValue = float.NaN;
        if (multiplierText != null) multiplierText.text = ZoomLabel(v);
        if (currentZoomMultiplier != null) currentZoomMultiplier.Value = v;
        var zoom = MathF.Max(1f, v);
        if (targetFOV != null) targetFOV.Value = (defaultFOV?.Value ?? 60f) / zoom;
        tankStateMachine?.ChangeState(v > 1f ? TankStateMachine.States.FirstPerson : TankStateMachine.States.ThirdPerson);
        FadeZoomEffect(v > 1f ? 1f : 0f);
    }

    private string ZoomLabel(float v)
    {
        var tenths = (int)MathF.Round(v * 10f, MidpointRounding.AwayFromZero);
        return tenths >= 0 && tenths < _zoomLabels.Length ? _zoomLabels[tenths] : v.ToString("F1", CultureInfo.CurrentCulture);
    }

    private string ShownLabel(float v)
    {
        var tenths = (int)MathF.Round(v * 10f, MidpointRounding.AwayFromZero);
        return tenths >= 0 && tenths < _shownLabels.Length ? _shownLabels[tenths] : "X" + v.ToString("F1", CultureInfo.CurrentCulture);
    }

    private void FadeZoomEffect(float end)
    {
        if (zoomEffect == null) return;
        if (Engine.GetModule<TweenEngine>() is { } tweens)
        {
            var img = zoomEffect;
            if (end == _zoomFadeEnd && tweens.IsTweening(img)) return;
            _zoomFadeEnd = end;
            // One fade of the ring at a time: a fade-in still running must not outlast a later fade-out.
            // The kept fade is re-aimed, so a zoom toggled back and forth builds nothing.
            if (_zoomFade is { IsActive: true } kept && _zoomFadeAimed)
            {
                kept.Replay(end, PlayControlVisibility.FadeSeconds).SetTarget(img).SetLink(GameObject);
                return;
            }
            tweens.KillTweensOf(img);
            _zoomFadeAimed = true;
            _zoomFade = _zoomFade is { IsActive: true } made ? made.Replay(end, PlayControlVisibility.FadeSeconds) : NewZoomFade(tweens, end);
            _zoomFade.SetTarget(img).SetLink(GameObject);
        }
        else zoomEffect.color = zoomEffect.color with { W = end };
    }

    private ValueTween<float, FloatMath> NewZoomFade(TweenEngine tweens, float end) =>
        tweens.To(_zoomAlpha, _setZoomAlpha, end, PlayControlVisibility.FadeSeconds).SetAutoKill(false);

    /// <summary>Sets the zoom as a player moving the slider would; only while the control is shown.</summary>
    public void SetZoom(float value)
    {
        // A slider the tutorial has locked cannot be moved by any device either.
        if (slider == null || !IsShown || !slider.interactable || !float.IsFinite(value)) return;
        slider.value = Math.Clamp(value, 1f, MaxZoom);
    }

    /// <summary>Steps the zoom by <paramref name="steps"/> whole factors (wheel, trigger).</summary>
    public void StepZoom(int steps)
    {
        if (slider == null) return;
        SetZoom(MathF.Round(slider.value) + steps);
    }

    /// <summary>Between 1 and the largest zoom (right mouse button).</summary>
    public void ToggleZoom()
    {
        if (slider == null) return;
        SetZoom(slider.value > 1f ? 1f : MaxZoom);
    }

    public float Zoom => slider?.value ?? 1f;

    public void Show(float duration) => PlayControlVisibility.ShowUnscaled(_canvasGroup, duration);
    public void Hide() => PlayControlVisibility.HideNow(_canvasGroup);
}
