using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// One toast: it pops from double size, holds, fades out and removes itself, all on real time so a
/// toast still plays while the game is paused.
/// </summary>
public sealed class LineInfoItem : Component
{
    public const float PopSeconds = 0.2f;
    public const float FadeSeconds = 0.2f;

    public CanvasGroup? canvasGroup;
    public Text? messageText;

    private Sequence? _sequence;

    public void Init(string message, float duration)
    {
        if (messageText != null) messageText.text = message;
        Transform.LocalScale = new Vector3(2f);
        _sequence?.Kill();
        var seq = Tween.Sequence().SetUnscaled().SetLink(GameObject);
        seq.Append(Transform.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack));
        seq.AppendInterval(MathF.Max(0f, duration));
        if (canvasGroup != null) seq.Append(canvasGroup.Fade(0f, FadeSeconds));
        else seq.AppendInterval(FadeSeconds);
        seq.OnComplete(DestroyItem);
        _sequence = seq;
    }

    private void DestroyItem() => Destroy(GameObject);

    protected override void OnDestroyed() => _sequence?.Kill();
}
