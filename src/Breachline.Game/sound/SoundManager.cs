using System.Collections;
using Breachline.Game.flow;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Game.sound;

/// <summary>
/// Plays sounds by key. The first play of a key loads its <see cref="SoundItem"/> from "SoundControllers/"
/// (later plays of it start at once), picks a variant (avoiding the one played last where it can) and
/// shows it under the persistent "SoundParent"; a sound that ends or fades out is put away for the next
/// play of its variant, so steady firing builds no sound objects. Music keys play once at a
/// time and obey the music setting; effects may overlap and obey the sound setting.
/// <para>
/// One manager per engine (several games may share a process in tests); the static calls act on
/// the current engine's manager and do nothing when there is none.
/// </para>
/// <para>
/// Plays still loading count: <see cref="Kill"/> and <see cref="StopSound"/> cancel them, a second
/// <see cref="PlayMusic(string)"/> of a loading key does nothing, and a music load that ends after
/// the music setting was turned off plays nothing. Unloading any scene kills every sound but
/// "music", loading ones included, so a level's tension or alarm never outlives the level.
/// </para>
/// </summary>
public sealed class SoundManager
{
    public const string ResourceFolder = "SoundControllers/";
    public const string MusicKey = "music";
    private const int MaxVariantDraws = 5;

    private sealed class PendingPlay
    {
        public required string key;
        public bool isMusic;
        public bool cancelled;
    }

    private readonly Engine _engine;
    private readonly List<SoundController> _activeSounds = new(64);
    private readonly List<PendingPlay> _loading = new();
    private readonly SoundParent _soundParent;
    private readonly Dictionary<string, int> _lastPlayedIndex = new(64, StringComparer.Ordinal);
    private readonly Dictionary<string, SoundItem> _items = new(64, StringComparer.Ordinal);
    private readonly Dictionary<ObjectTemplate, Stack<SoundController>> _free = new(128);
    private readonly SharedVariable<bool> _musicSetting;
    private readonly SharedVariable<bool> _soundSetting;
    private readonly Action<SoundController> _onFinished;
    private bool _isMusicOn;
    private bool _isSoundEffectsOn;

    public SoundManager(SharedVariable<bool> isMusicOn, SharedVariable<bool> isSoundEffectsOn)
    {
        ArgumentNullException.ThrowIfNull(isMusicOn);
        ArgumentNullException.ThrowIfNull(isSoundEffectsOn);
        _engine = Engine.Current;
        _engine.AddService(this);
        _onFinished = OnFinished;

        var parent = _engine.CreateObject("SoundParent");
        _engine.Scenes.DontDestroyOnLoad(parent);
        _soundParent = parent.AddComponent<SoundParent>();

        _musicSetting = isMusicOn;
        _soundSetting = isSoundEffectsOn;
        _isMusicOn = isMusicOn.Value;
        _isSoundEffectsOn = isSoundEffectsOn.Value;
        isMusicOn.Changed.Register(OnMusicToggleChange);
        isSoundEffectsOn.Changed.Register(OnSoundEffectsToggleChange);
        _engine.Scenes.SceneUnloaded += OnSceneUnloaded;
        _soundParent.StartRoutine(RenderClips());
    }

    /// <summary>The current engine's manager, or null before one was made.</summary>
    public static SoundManager? Instance => Engine.HasCurrent ? Engine.Current.GetService<SoundManager>() : null;

    public SoundParent SoundParent => _soundParent;
    /// <summary>The sounds playing now, in start order.</summary>
    public IReadOnlyList<SoundController> ActiveSounds => _activeSounds;
    public bool IsMusicOn => _isMusicOn;
    public bool IsSoundEffectsOn => _isSoundEffectsOn;

    // ---- by key ----
    public static void PlayMusic(string key) => Instance?.PlayMusicKey(key, null);
    public static void PlayMusic(string key, Action<SoundController>? created) => Instance?.PlayMusicKey(key, created);
    public static void PlaySoundEffect(string key) => Instance?.PlayEffectKey(key, 0f, null, null);
    public static void PlaySoundEffect(string key, float pitchRange) => Instance?.PlayEffectKey(key, pitchRange, null, null);

    public static void PlaySoundEffect(string key, float randomPitchRange, Action<SoundController>? onFinished, Action<SoundController>? onCreated) =>
        Instance?.PlayEffectKey(key, randomPitchRange, onFinished, onCreated);

    /// <summary>Plays without looking at the settings.</summary>
    public static void Play(string key, float randomPitchRange, Action<SoundController>? finished, Action<SoundController>? created) =>
        Instance?.Load(key, false, randomPitchRange, finished, created);

    // ---- by template (no loading; the key is the template's own) ----
    public static void PlayMusic(ObjectTemplate template) => Instance?.PlayMusicTemplate(template, null);
    public static void PlayMusic(ObjectTemplate template, Action<SoundController>? onCreated) => Instance?.PlayMusicTemplate(template, onCreated);

    public static void PlaySoundEffect(ObjectTemplate template)
    {
        var m = Instance;
        if (m == null || !m._isSoundEffectsOn) return;
        m.Create(template, null, 0f, null, null);
    }

    public static void Play(ObjectTemplate template, float randomPitchRange, Action<SoundController>? finished, Action<SoundController>? created) =>
        Instance?.Create(template, null, randomPitchRange, finished, created);

    // ---- on playing sounds ----
    /// <summary>Silences every sound of the key at once and cancels its plays still loading.</summary>
    public static void Kill(string key)
    {
        var m = Instance;
        if (m == null) return;
        m.CancelLoading(key);
        m.ForEach(key, KillSound);
    }

    /// <summary>Fades out every sound of the key and cancels its plays still loading.</summary>
    // Made with the type, not at the first stop (in play), as a call site's own lambda would be.
    private static readonly Action<SoundController> KillSound = static s => s.Kill();
    private static readonly Action<SoundController> StopOne = static s => s.Stop();

    public static void StopSound(string key)
    {
        var m = Instance;
        if (m == null) return;
        m.CancelLoading(key);
        m.ForEach(key, StopOne);
    }

    public static void SetVolumeLevel(string key, float volumeLevelPercent, float fadeSpeed)
    {
        var m = Instance;
        if (m == null) return;
        foreach (var s in m._activeSounds.ToArray())
            if (s.key == key) s.SetVolumeLevel(volumeLevelPercent, fadeSpeed);
    }

    /// <summary>The first playing sound of the key, or null.</summary>
    public static SoundController? GetSound(string key)
    {
        var m = Instance;
        if (m == null) return null;
        foreach (var s in m._activeSounds)
            if (s.key == key) return s;
        return null;
    }

    // ---- the common path ----
    private void PlayMusicKey(string key, Action<SoundController>? created)
    {
        if (!_isMusicOn || IsPlayingOrLoading(key)) return;
        Load(key, true, 0f, null, created);
    }

    private void PlayEffectKey(string key, float pitchRange, Action<SoundController>? finished, Action<SoundController>? created)
    {
        if (!_isSoundEffectsOn) return;
        Load(key, false, pitchRange, finished, created);
    }

    private void PlayMusicTemplate(ObjectTemplate template, Action<SoundController>? created)
    {
        if (!_isMusicOn) return;
        Create(template, null, 0f, null, created, requireKeyFree: true);
    }

    private bool IsPlayingOrLoading(string key)
    {
        foreach (var s in _activeSounds)
            if (s.key == key) return true;
        foreach (var p in _loading)
            if (!p.cancelled && p.key == key) return true;
        return false;
    }

    private void Load(string key, bool isMusic, float pitchRange, Action<SoundController>? finished, Action<SoundController>? created)
    {
        if (key == null || EngineObject.IsNullOrDestroyed(_soundParent)) return;
        if (_items.TryGetValue(key, out var known))
        {
            var variant = ChooseVariant(key, known);
            if (variant != null) Create(variant, key, pitchRange, finished, created);
            return;
        }
        var pending = new PendingPlay { key = key, isMusic = isMusic };
        _loading.Add(pending);
        _soundParent.StartRoutine(LoadRoutine(pending, pitchRange, finished, created));
    }

    private IEnumerator LoadRoutine(PendingPlay pending, float pitchRange, Action<SoundController>? finished, Action<SoundController>? created)
    {
        var request = ResourceLoader.For(_engine).LoadAsync<SoundItem>(ResourceFolder + pending.key);
        try
        {
            yield return request;
        }
        finally
        {
            _loading.Remove(pending);
        }
        if (request.asset != null) _items[pending.key] = request.asset;
        if (pending.cancelled) yield break;
        if (pending.isMusic && !_isMusicOn) yield break;
        var template = ChooseVariant(pending.key, request.asset);
        if (template == null) yield break;
        Create(template, pending.key, pitchRange, finished, created);
    }

    /// <summary>
    /// Renders the synthesized clips under the sound folder, one a frame, while the start-up cover
    /// is up, so that a first explosion in play costs no rendering. A clip asked for earlier simply
    /// renders then; this pass finds it done.
    /// </summary>
    private IEnumerator RenderClips()
    {
        yield return null; // not inside the constructor's frame
        var registry = _engine.GetService<AssetRegistry>();
        if (registry == null) yield break;
        const string folder = ResourceLoader.ResourceFolder + ResourceFolder;
        var ids = new List<string>();
        foreach (var id in registry.Catalog.AssetIds)
            if (id.StartsWith(folder, StringComparison.Ordinal)) ids.Add(id);
        foreach (var id in ids)
        {
            switch (registry.Get(id))
            {
                case SynthClip clip:
                    _ = clip.Clip;
                    yield return null;
                    break;
                case SoundItem item:
                    // Known and with one silent copy of each variant from the start: a sound first heard
                    // in a fight then neither loads nor builds anything there.
                    var key = id[folder.Length..];
                    if (!_items.ContainsKey(key)) _items[key] = item;
                    Stock(item, 1);
                    yield return null;
                    break;
            }
        }
    }

    private ObjectTemplate? ChooseVariant(string key, SoundItem? item)
    {
        if (item == null || item.items.Count == 0) return null;
        var count = item.items.Count;
        if (count == 1) return item.items[0];
        var hasLast = _lastPlayedIndex.TryGetValue(key, out var last);
        var index = ChooseVariantIndex(count, hasLast ? last : -1, _engine.Random.Cosmetic);
        _lastPlayedIndex[key] = index;
        return item.items[index];
    }

    /// <summary>A uniform draw from [0, count), drawn again while it repeats <paramref name="last"/>
    /// (−1: none), at most five draws in all: the fifth is taken whatever it is.</summary>
    internal static int ChooseVariantIndex(int count, int last, Random random)
    {
        var index = random.Next(count);
        if (last < 0) return index;
        for (var draw = 1; draw < MaxVariantDraws && index == last; draw++) index = random.Next(count);
        return index;
    }

    private void Create(ObjectTemplate template, string? key, float pitchRange, Action<SoundController>? finished, Action<SoundController>? created, bool requireKeyFree = false)
    {
        if (EngineObject.IsNullOrDestroyed(_soundParent)) return;
        var sound = TakeFree(template);
        GameObject go;
        if (sound != null)
        {
            go = sound.GameObject;
            go.Transform.LocalPosition = default;
            go.SetActive(true);
        }
        else
        {
            go = template.Instantiate(_engine, _soundParent.Transform);
            go.Transform.LocalPosition = default;
            sound = go.GetComponent<SoundController>();
            sound?.KeepFor(this, template);
        }
        if (sound == null)
        {
            _engine.Log.Once("sound:no-controller:" + template.Name, LogLevel.Error,
                $"Sound template '{template.Name}' has no SoundController on its root; it cannot play.");
            EngineObject.Destroy(go);
            return;
        }
        key ??= sound.key;
        if (requireKeyFree && IsPlayingOrLoading(key))
        {
            PutAway(sound);
            return;
        }
        sound.Play(key, finished == null ? _onFinished : AlsoCalling(finished), pitchRange);
        _activeSounds.Add(sound);
        created?.Invoke(sound);
    }

    // Apart from Create, whose every call would otherwise make this closure's state, caller's callback or not.
    private Action<SoundController> AlsoCalling(Action<SoundController> finished) => s => { OnFinished(s); finished(s); };

    private SoundController? TakeFree(ObjectTemplate template)
    {
        if (!_free.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var s = stack.Pop();
            if (!s.IsDestroyed && !s.GameObject.IsDestroyPending) return s;
        }
        return null;
    }

    /// <summary>Switches a finished sound off until its variant plays again.</summary>
    internal void PutAway(SoundController sound)
    {
        if (sound.Template == null || sound.IsDestroyed) return;
        sound.GameObject.SetActive(false);
        if (!_free.TryGetValue(sound.Template, out var stack)) _free[sound.Template] = stack = new Stack<SoundController>(4);
        stack.Push(sound);
    }

    /// <summary>
    /// Loads <paramref name="key"/> now and readies <paramref name="count"/> silent copies of each of its
    /// variants, so that a level's first shots and hits play without building anything. Call it while a
    /// level loads: the item arrives a frame later.
    /// </summary>
    public static void Prepare(string key, int count)
    {
        var m = Instance;
        if (m == null || key == null || EngineObject.IsNullOrDestroyed(m._soundParent)) return;
        if (m._items.TryGetValue(key, out var item)) m.Stock(item, count);
        else m._soundParent.StartRoutine(m.PrepareRoutine(key, count));
    }

    private IEnumerator PrepareRoutine(string key, int count)
    {
        var request = ResourceLoader.For(_engine).LoadAsync<SoundItem>(ResourceFolder + key);
        yield return request;
        if (request.asset == null) yield break;
        _items[key] = request.asset;
        Stock(request.asset, count);
    }

    private void Stock(SoundItem item, int count)
    {
        foreach (var template in item.items)
        {
            var have = _free.TryGetValue(template, out var stack) ? stack.Count : 0;
            for (var i = have; i < count; i++)
            {
                var go = template.Instantiate(_engine, _soundParent.Transform);
                var sound = go.GetComponent<SoundController>();
                if (sound == null)
                {
                    EngineObject.Destroy(go);
                    break;
                }
                sound.KeepFor(this, template);
                PutAway(sound);
            }
        }
    }

    private void ForEach(string key, Action<SoundController> action)
    {
        // A copy: an operation may end a sound, which leaves the list. Kept, as calls may nest.
        var copy = _forEachCopies.Count > 0 ? _forEachCopies.Pop() : new List<SoundController>(Math.Max(64, _activeSounds.Count));
        copy.AddRange(_activeSounds);
        try
        {
            foreach (var s in copy)
                if (s.key == key) action(s);
        }
        finally
        {
            copy.Clear();
            _forEachCopies.Push(copy);
        }
    }

    // One copy made with the manager: a first stop in play (an alarm ending the tension) builds none.
    private readonly Stack<List<SoundController>> _forEachCopies = new([new List<SoundController>(64)]);

    private void CancelLoading(string key)
    {
        foreach (var p in _loading)
            if (p.key == key) p.cancelled = true;
    }

    private void OnFinished(SoundController sound) => _activeSounds.Remove(sound);

    private void OnMusicToggleChange(bool isActive)
    {
        _isMusicOn = isActive;
        using (_engine.MakeCurrent())
        {
            // Switched on during play, the setting is kept and the menu music waits for the menu.
            if (isActive) { if (GlobalBinder.Instance?.isPlaying?.Value != true) PlayMusic(MusicKey); }
            else Kill(MusicKey);
        }
    }

    private void OnSoundEffectsToggleChange(bool isActive) => _isSoundEffectsOn = isActive;

    private void OnSceneUnloaded(Scene scene)
    {
        foreach (var p in _loading)
            if (p.key != MusicKey) p.cancelled = true;
        foreach (var s in _activeSounds.ToArray())
            if (s.key != MusicKey) s.Kill();
    }

    /// <summary>Lets go of the settings and the scene manager (the sound parent goes with its scene).</summary>
    public void Dispose()
    {
        _musicSetting.Changed.Unregister(OnMusicToggleChange);
        _soundSetting.Changed.Unregister(OnSoundEffectsToggleChange);
        _engine.Scenes.SceneUnloaded -= OnSceneUnloaded;
    }
}
