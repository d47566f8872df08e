using Breachline.Game.sound;
using Breachline.Game.tank;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>
/// A striking barrel: every contact with a damageable "Target" deals 2, and the first such contact
/// may also crush it (59 chances in 100); a "Target" with nothing to damage only thuds.
/// </summary>
public sealed class BarrelController : Component, IContactListener
{
    public const int StrikeDamage = 2;
    public const string DropSound = "plastic_drop";
    public const string CrushSound = "plastic_crush";

    private bool _playedCrushSound;
    private Random? _random;

    public bool PlayedCrushSound => _playedCrushSound;

    public void OnContactBegin(in Contact contact)
    {
        var other = contact.otherCollider.GameObject;
        if (!other.CompareTag(ExplosionTrigger.TargetTag)) return;
        var receiver = other.GetComponentInParent<DamageReceiver>();
        if (receiver == null)
        {
            SoundManager.PlaySoundEffect(DropSound);
            return;
        }
        receiver.Hit(StrikeDamage);
        if (_playedCrushSound) return;
        _playedCrushSound = true;
        _random ??= Engine.Random.Stream("barrel-crush");
        if (_random.Next(0, 100) > 40) SoundManager.PlaySoundEffect(CrushSound);
    }
}
