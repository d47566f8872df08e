namespace Breachline.Platform.Audio;

/// <summary>
/// What the <see cref="AudioSystem"/> needs from a sound output. Clips and voices are named by
/// integer handles (0 is never a valid one); a call with an unknown or closed handle does
/// nothing. All calls come from the main thread, at most a few per voice per frame.
/// <para>
/// A voice plays one clip. The device never decides whether a sound is still playing as far as
/// the game is concerned: the audio system keeps that clock itself, so a game behaves the same
/// with a sound card, without one, and in tests.
/// </para>
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when nothing is heard (no sound card): every call still works.</summary>
    bool IsAudible { get; }

    /// <summary>One line for the log: what is playing the sound.</summary>
    string Description { get; }

    /// <summary>Volume of everything, in [0, 1].</summary>
    float MasterVolume { get; set; }

    /// <summary>Makes the clip's samples ready to play; returns its handle.</summary>
    int LoadClip(AudioClip clip);

    /// <summary>Frees a clip. Voices still open on it are closed first.</summary>
    void UnloadClip(int clip);

    /// <summary>A new voice playing <paramref name="clip"/>, stopped.</summary>
    int OpenVoice(int clip);

    void CloseVoice(int voice);

    /// <summary>Starts (or restarts) the voice at <paramref name="startSeconds"/> into its clip.</summary>
    void Play(int voice, float startSeconds, bool loop);

    void Pause(int voice);

    void Resume(int voice);

    void Stop(int voice);

    /// <summary>
    /// Volume in [0, 1]; pitch as a playback-rate factor (0 silences the voice); pan in [-1 (left), 1 (right)].
    /// </summary>
    void SetMix(int voice, float volume, float pitch, float pan);

    /// <summary>Once per frame, after the voices were set: lets streaming voices refill their buffers.</summary>
    void Update();
}
