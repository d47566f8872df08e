using Breachline.Platform.Objects;

namespace Breachline.Game.sound;

/// <summary>Parent of every playing sound and host of the routines that load sound items; lives across scene loads.</summary>
public sealed class SoundParent : Component
{
}
