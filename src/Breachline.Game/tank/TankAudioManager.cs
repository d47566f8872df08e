using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Audio;
using Breachline.Platform.Objects;

namespace Breachline.Game.tank;

/// <summary>
/// Makes the tank's positional sounds: each one its own object with an audio source and a
/// <see cref="TankSoundController"/>, grouped under "All Audio Sources" below the object it
/// belongs to. Holds nothing between calls.
/// </summary>
public static class TankAudioManager
{
    public const string GroupName = "All Audio Sources";
    public const string EngineStartName = "Engine Start AudioSource";

    /// <summary>
    /// A new audio source named <paramref name="audioName"/> at <paramref name="go"/>'s pose and
    /// moving with it. It is enabled only while the sound setting is on (a game without the setting
    /// counts as on); made while the sound is off, a <paramref name="playNow"/> source starts when
    /// the sound is switched on. Both distances 0 make it a flat, unplaced sound. With
    /// <paramref name="destroyAfterFinished"/> it is removed after its clip's length, at once
    /// without a clip.
    /// </summary>
    public static AudioSource PlayAudio(GameObject go, string audioName, float minDistance, float maxDistance, float volume,
        AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        ArgumentNullException.ThrowIfNull(go);
        var obj = go.Engine.CreateObject(audioName, go.Transform);
        var source = obj.AddComponent<AudioSource>();
        obj.AddComponent<TankSoundController>().Init(source);
        source.Enabled = GlobalBinder.Instance?.isSoundOn?.Value ?? true;

        source.minDistance = minDistance;
        source.maxDistance = maxDistance;
        source.volume = volume;
        source.clip = audioClip;
        source.loop = loop;
        source.dopplerLevel = 0.5f;
        source.spatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;
        source.playOnEnable = playNow;
        if (playNow && source.Enabled) source.Play();

        if (destroyAfterFinished) EngineObject.Destroy(obj, audioClip?.length ?? 0f);

        var group = FindGroup(go.Transform, obj.Transform);
        if (group == null)
        {
            group = go.Engine.CreateObject(GroupName, go.Transform).Transform;
            obj.Transform.SetParent(group, false);
        }
        else
        {
            obj.Transform.SetParent(group, true);
        }
        return source;
    }

    /// <summary>The one-shot start-up sound of the engine, on <paramref name="go"/>.</summary>
    public static AudioSource PlayEngineStartAudio(GameObject go, SynthClip? engineStartUpAudioClip) =>
        PlayAudio(go, EngineStartName, 5f, 50f, 1f, engineStartUpAudioClip?.Clip, false, true, true);

    private static Transform? FindGroup(Transform owner, Transform except)
    {
        var children = owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c != except && c.Name == GroupName && !c.GameObject.IsDestroyPending) return c;
        }
        return null;
    }
}
