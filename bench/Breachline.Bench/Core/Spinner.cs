using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Bench.Core;

/// <summary>The cheapest real every-frame work: turn a little.</summary>
public sealed class Spinner : Component
{
    private static readonly Vector3 Step = new(0f, 1.5f, 0f);

    protected internal override void OnFrame() => Transform.Rotate(Step);
}
