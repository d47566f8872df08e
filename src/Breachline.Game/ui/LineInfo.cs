using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Game.ui;

/// <summary>
/// Where short toast messages appear: each <see cref="Show"/> makes one toast item under
/// <see cref="parent"/>, and several may show at once. One per game; a second one removes itself.
/// </summary>
public sealed class LineInfo : Component
{
    public ObjectTemplate? itemTemplate;
    public Transform? parent;

    /// <summary>The live holder; one destroyed with its scene counts as absent.</summary>
    public static LineInfo? Instance => SingletonSlot.Get<LineInfo>();

    protected override void OnCreate()
    {
        if (!SingletonSlot.TryClaim(this)) Destroy(GameObject);
    }

    /// <summary>Shows <paramref name="message"/> as a toast for <paramref name="duration"/> seconds of real time; without a holder nothing shows.</summary>
    public static void Show(string message, float duration) => Instance?.ShowItem(message, duration);

    private void ShowItem(string message, float duration)
    {
        if (itemTemplate == null) return;
        var item = itemTemplate.Instantiate(Engine, parent ?? Transform).GetComponent<LineInfoItem>();
        item?.Init(message, duration);
    }
}
