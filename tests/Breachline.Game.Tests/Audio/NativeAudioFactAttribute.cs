using System.Runtime.InteropServices;
using Raylib_cs;

namespace Breachline.Game.Tests.Audio;

/// <summary>Runs only where the native library loads; a machine without it skips rather than fails.</summary>
public sealed class NativeAudioFactAttribute : FactAttribute
{
    public NativeAudioFactAttribute()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _))
            Skip = "the native raylib library cannot be loaded here";
    }
}
