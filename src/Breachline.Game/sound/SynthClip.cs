using Breachline.Platform.Audio;
using Breachline.Platform.Audio.Synthesis;
using Breachline.Platform.Content;

namespace Breachline.Game.sound;

/// <summary>
/// A clip made from a synthesis recipe instead of a sound file. The recipe is rendered the first
/// time a sound asks for the clip and the PCM is kept for the rest of the run, so every play of a
/// key after the first costs no rendering; the first play of a long loop costs a few milliseconds.
/// </summary>
public sealed class SynthClip : Asset
{
    public SynthRecipe recipe = new();

    private AudioClip? _clip;

    public bool IsRendered => _clip != null;

    /// <summary>The rendered clip. A recipe that cannot be rendered is a content error and throws, naming the field.</summary>
    public AudioClip Clip
    {
        get
        {
            if (_clip != null) return _clip;
            if (string.IsNullOrEmpty(recipe.name)) recipe.name = Id;
            _clip = Synthesizer.Render(recipe);
            return _clip;
        }
    }
}
