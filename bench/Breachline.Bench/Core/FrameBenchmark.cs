using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Platform.Hosting;
using Breachline.Platform.Tweens;

namespace Breachline.Bench.Core;

/// <summary>
/// One whole frame of a busy scene: 2000 objects with an every-frame component, 500 endless tweens
/// and 200 parked routines. Allocated bytes per operation are bytes per frame; the goal is zero.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int Objects = 2000, Tweens = 500, Routines = 200;
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(7, new Log { WriteToStderr = false });
        var tweens = _engine.AddModule(new TweenEngine());
        for (var i = 0; i < Objects; i++)
        {
            var go = _engine.CreateObject("thing" + i);
            go.Transform.LocalPosition = new Vector3(i % 50, 0f, i / 50);
            go.AddComponent<Spinner>();
            if (i < Tweens)
            {
                var tr = go.Transform;
                var period = 0.5f + i % 7 * 0.25f;
                _ = (i % 4) switch
                {
                    0 => (TweenBase)tr.TweenLocalMove(tr.LocalPosition + Vector3.UnitY, period).SetLoops(-1, LoopType.Yoyo),
                    1 => tr.TweenScale(1.5f, period).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo),
                    2 => tr.TweenShakePosition(period, new Vector3(0.2f), keepZ: true).SetLoops(-1),
                    _ => tweens.Sequence()
                        .Append(tweens.To(() => tr.LocalScale.X, v => tr.LocalScale = new Vector3(v), 2f, period))
                        .AppendInterval(0.1f)
                        .SetLoops(-1, LoopType.Restart),
                };
            }
            if (i < Routines) go.AddComponent<Waiter>().StartWaiting(onCondition: (i & 1) == 0);
        }
        // Past the first frames, so the steady state is what gets measured.
        for (var f = 0; f < 10; f++) _engine.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);
}
