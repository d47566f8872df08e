using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Breachline.Game.Tests.Audio;

/// <summary>
/// What the native mixer hands the output, summed per channel. The mixer thread adds each buffer
/// as it finishes it; the test thread resets and reads under the same lock and waits on the mixer's
/// own progress (buffers and frames mixed), so what is heard does not depend on how busy the machine is.
/// </summary>
internal static unsafe class MixCapture
{
    // Far more than a healthy mixer needs; reached only when it has stopped mixing.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // Half a second at the output's 48 kHz: longer than the test clip and a stream's two buffers,
    // plus the buffer that was being mixed when the stretch began.
    private const long Stretch = 24000;

    private static readonly object Gate = new();
    private static double _left, _right;
    private static long _frames, _buffers;

    public static void Attach() => Raylib.AttachAudioMixedProcessor(&Capture);
    public static void Detach() => Raylib.DetachAudioMixedProcessor(&Capture);

    // Runs on the mixer thread with the mixer's own lock held: the test thread must never call the
    // native library while it holds Gate.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Capture(void* buffer, uint frames)
    {
        var f = (float*)buffer;
        double l = 0, r = 0;
        for (var i = 0; i < frames; i++)
        {
            l += Math.Abs(f[2 * i]);
            r += Math.Abs(f[2 * i + 1]);
        }
        lock (Gate)
        {
            _left += l;
            _right += r;
            _frames += frames;
            _buffers++;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>
    /// Starts counting afresh and runs <paramref name="start"/>; then, <paramref name="rounds"/> times,
    /// lets the mixer mix a stretch and runs <paramref name="betweenRounds"/> (where streams are refilled);
    /// returns what was heard, summed per channel, once a last stretch has been mixed.
    /// </summary>
    /// <remarks>
    /// The null output takes buffers as fast as they are mixed, so a one-shot can be over before
    /// <paramref name="start"/> returns: counting begins before it. Each stretch is measured from the
    /// moment the preceding step returned, so a stall of this thread never shortens it.
    /// </remarks>
    public static (double left, double right) Listen(Action start, Action? betweenRounds = null, int rounds = 0)
    {
        lock (Gate) _left = _right = 0;
        start();
        Settle();
        for (var i = 0; i < rounds; i++)
        {
            betweenRounds?.Invoke();
            Settle();
        }
        lock (Gate) return (_left, _right);
    }

    /// <summary>
    /// Waits until the mixer has mixed a stretch longer than the test clip and a music stream's
    /// buffers, all begun after this call: a change made before it is heard in full by then, and
    /// sound from before it is over.
    /// </summary>
    public static void Settle()
    {
        var clock = Stopwatch.StartNew();
        lock (Gate)
        {
            var until = _frames + Stretch;
            while (_frames < until)
            {
                var left = Patience - clock.Elapsed;
                if (left <= TimeSpan.Zero) Assert.Fail($"the mixer stopped mixing ({_buffers} buffers, {_frames} frames)");
                Monitor.Wait(Gate, left);
            }
        }
    }
}
