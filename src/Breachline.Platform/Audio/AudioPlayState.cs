/*
 * Gates which AudioSource calls take effect, such as UnPause.
 */
namespace Breachline.Platform.Audio;

internal enum AudioPlayState : byte
{
    /// <summary>
    /// Zero, so new sources start stopped.
    /// </summary>
    Stopped,
    Playing,
    Paused,
}
