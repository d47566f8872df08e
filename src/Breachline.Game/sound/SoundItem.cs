using Breachline.Platform.Content;
using Breachline.Platform.Scenes;

namespace Breachline.Game.sound;

/// <summary>
/// The variants of one sound key, loaded by the key from "SoundControllers/". Each variant is a
/// template whose root holds a <see cref="SoundController"/>. An item without variants plays nothing.
/// </summary>
public sealed class SoundItem : Asset
{
    public List<ObjectTemplate> items = new();
}
