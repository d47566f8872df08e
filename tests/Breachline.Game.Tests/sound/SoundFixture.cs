/*
 * Builds a small game for sound tests: the base class supplies the engine, and this one attaches a
 * catalog and creates a sound manager on two settings the test can flip. Content is JSON in
 * memory, where an item lists templates and a template names a clip, so lengths and volumes are
 * known numbers. Tests call the manager's static methods through Do, step with Settle, then
 * inspect Manager or count with Playing.
 */
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Content;

namespace Breachline.Game.Tests.sound;

/// <summary>
/// A silent game with a sound manager over a few small sound items: "beep" (one looping variant at
/// volume 0.8), "trio" (three variants), "empty" (no variants) and "blip" (a 0.1 s one-shot, also
/// under the menu's "ui_click" and "mission_start").
/// </summary>
internal sealed class SoundFixture : HeadlessGame
{
    /// <summary>
    /// Volumes and lengths here are the basis of numbers in the tests, such as the 0.8 that a
    /// stopped "beep" fades from. "tension" reuses the beep variant, so it loops at 0.8 and is told
    /// apart only by its key.
    /// </summary>
    public static readonly ContentCatalog Catalog = ContentCatalog.Load(new Dictionary<string, string>
    {
        ["assets/clips/tone.json"] = """{ "type": "SynthClip", "fields": { "recipe": { "duration": 0.5, "layers": [ { "frequency": 440 } ] } } }""",
        ["assets/clips/short.json"] = """{ "type": "SynthClip", "fields": { "recipe": { "duration": 0.1, "layers": [ { "frequency": 880 } ] } } }""",
        ["templates/beep.json"] = Variant("Beep", "tone", loop: true, volume: 0.8f),
        ["templates/trio0.json"] = Variant("Trio0", "tone", loop: true, volume: 1f),
        ["templates/trio1.json"] = Variant("Trio1", "tone", loop: true, volume: 1f),
        ["templates/trio2.json"] = Variant("Trio2", "tone", loop: true, volume: 1f),
        ["templates/blip.json"] = Variant("Blip", "short", loop: false, volume: 1f),
        ["templates/music.json"] = Variant("Music", "tone", loop: true, volume: 0.6f),
        ["assets/SoundControllers/beep.json"] = Item("beep"),
        ["assets/SoundControllers/trio.json"] = Item("trio0", "trio1", "trio2"),
        ["assets/SoundControllers/blip.json"] = Item("blip"),
        ["assets/SoundControllers/music.json"] = Item("music"),
        ["assets/SoundControllers/tension.json"] = Item("beep"),
        ["assets/SoundControllers/empty.json"] = Item(),
        ["assets/SoundControllers/ui_click.json"] = Item("blip"),
        ["assets/SoundControllers/ui_error.json"] = Item("blip"),
        ["assets/SoundControllers/mission_start.json"] = Item("blip"),
    });

    /// <summary>Two clips where the game keeps its own, under the sound folder.</summary>
    public static readonly ContentCatalog FolderClips = ContentCatalog.Load(new Dictionary<string, string>
    {
        ["assets/SoundControllers/clips/a.json"] = """{ "type": "SynthClip", "fields": { "recipe": { "duration": 0.2, "layers": [ { "frequency": 440 } ] } } }""",
        ["assets/SoundControllers/clips/b.json"] = """{ "type": "SynthClip", "fields": { "recipe": { "duration": 0.2, "layers": [ { "frequency": 660 } ] } } }""",
    });

    /// <summary>
    /// The catalog is attached before the manager is created, so the content is in place from the
    /// manager's first frame. Passing another catalog replaces the default one entirely.
    /// </summary>
    public SoundFixture(bool music = true, bool effects = true, int seed = 1, ContentCatalog? catalog = null) : base(seed)
    {
        (catalog ?? Catalog).AttachTo(Engine);
        MusicOn = new SharedVariable<bool> { initialValue = music };
        SoundOn = new SharedVariable<bool> { initialValue = effects };
        // The manager is built with this engine current, as game code would be; the block ends at
        // once, so a test has to make the engine current again for its own calls.
        using (Engine.MakeCurrent()) Manager = new SoundManager(MusicOn, SoundOn);
    }

    public SharedVariable<bool> MusicOn { get; }
    public SharedVariable<bool> SoundOn { get; }
    public SoundManager Manager { get; }

    /// <summary>Frames enough for any load to finish and its sound to start.</summary>
    public void Settle() => Step(3);

    /// <summary>
    /// Counts by the key that was asked for, not by variant: a beep variant started as "tension"
    /// counts under "tension" alone.
    /// </summary>
    public int Playing(string key)
    {
        var n = 0;
        foreach (var s in Manager.ActiveSounds)
            if (s.key == key) n++;
        return n;
    }

    /// <summary>
    /// The volume is written with the invariant culture because a decimal comma, as in 0,8, would
    /// break the JSON. playOnEnable is off so that a sound starts only when the manager plays it.
    /// </summary>
    private static string Variant(string name, string clip, bool loop, float volume) =>
        $$"""
        { "root": { "name": "{{name}}", "components": [
            { "type": "AudioSource", "fields": { "playOnEnable": false, "loop": {{(loop ? "true" : "false")}}, "volume": {{volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } },
            { "type": "SoundController", "fields": { "clip": "assets/clips/{{clip}}" } } ] } }
        """;

    /// <summary>
    /// Item("trio0", "trio1") yields the list "templates/trio0", "templates/trio1"; with no
    /// arguments the list is empty, which is how the "empty" item is made.
    /// </summary>
    private static string Item(params string[] templates) =>
        $$"""{ "type": "SoundItem", "fields": { "items": [{{string.Join(", ", templates.Select(t => $"\"templates/{t}\""))}}] } }""";
}
