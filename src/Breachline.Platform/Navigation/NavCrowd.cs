using System.Numerics;

namespace Breachline.Platform.Navigation;

/// <summary>
/// Moves the live agents of every <see cref="NavMesh"/> of an engine each frame (each on its own surface) and keeps them apart: moving agents
/// steer sideways around agents they would meet within <see cref="Horizon"/> seconds (to their right when
/// meeting head-on, so two agents in a corridor pass each other) and are pushed out of overlaps. Standing
/// agents are not pushed; movers go round them. Pairs are checked all against all, which is cheap for the
/// few dozen agents a level holds.
/// </summary>
internal sealed class NavCrowd
{
    private const float Horizon = 1.2f;
    private const float Margin = 0.1f;
    private const float PushGain = 4f;

    private readonly List<NavMeshAgent> _agents = new();
    private Vector2[] _pos = new Vector2[16], _vel = new Vector2[16], _want = new Vector2[16];
    private bool[] _active = new bool[16];

    public int Count => _agents.Count;

    public int CountOn(NavMesh mesh)
    {
        var n = 0;
        foreach (var a in _agents)
            if (a.Mesh == mesh) n++;
        return n;
    }

    public void Add(NavMeshAgent a)
    {
        if (!_agents.Contains(a)) _agents.Add(a);
    }

    // Order-keeping remove: the update order must stay the same run to run for reproducible play.
    public void Remove(NavMeshAgent a) => _agents.Remove(a);

    public void OnRebaked(NavMesh mesh)
    {
        foreach (var a in _agents)
            if (a.Mesh == mesh) a.OnRebaked();
    }

    public void Update(float dt)
    {
        // An agent whose surface is not baked yet stands aside (Prepare says so) without holding up the others.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        var n = _agents.Count;
        if (_pos.Length < n)
        {
            var size = Math.Max(n, _pos.Length * 2);
            Array.Resize(ref _pos, size);
            Array.Resize(ref _vel, size);
            Array.Resize(ref _want, size);
            Array.Resize(ref _active, size);
        }
        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            _active[i] = a.Prepare(dt);
            _pos[i] = a.PositionXZ;
            _vel[i] = new Vector2(a.velocity.X, a.velocity.Z);
            _want[i] = new Vector2(a.desiredVelocity.X, a.desiredVelocity.Z);
        }
        for (var i = 0; i < n; i++)
        {
            if (!_active[i]) continue;
            var a = _agents[i];
            var want = _want[i];
            var steered = false;
            if (a.IsMoving)
            {
                var steer = Avoid(i, n, a, out var blockedAtEnd);
                if (blockedAtEnd)
                {
                    // Its end is taken by an agent that stands there: touching it counts as arriving.
                    a.Arrive(true);
                    want = Vector2.Zero;
                }
                else if (steer != Vector2.Zero)
                {
                    var s = want.Length();
                    var v = want + steer;
                    var vl = v.Length();
                    want = vl > s && vl > 0f ? v / vl * s : v;
                    steered = true;
                }
            }
            a.Move(want, dt, steered);
        }
    }

    private Vector2 Avoid(int i, int n, NavMeshAgent a, out bool blockedAtEnd)
    {
        blockedAtEnd = false;
        var steer = Vector2.Zero;
        var p = _pos[i];
        var want = _want[i];
        var s = want.Length();
        var ri = a.SaneRadius;
        var end = a.EndXZ;
        for (var j = 0; j < n; j++)
        {
            if (j == i || !_active[j]) continue;
            var other = _agents[j];
            var dp = _pos[j] - p;
            var r = ri + other.SaneRadius;
            var range = r + Margin + (s + _vel[j].Length()) * Horizon;
            var d2 = dp.LengthSquared();
            if (d2 > range * range) continue;
            var dist = MathF.Sqrt(d2);
            if (!other.IsMoving && dist <= r + Margin && Vector2.Distance(_pos[j], end) <= r)
            {
                blockedAtEnd = true;
                return Vector2.Zero;
            }
            if (dist < r)
            {
                var away = dist > 1e-5f ? -dp / dist : (i < j ? -Vector2.UnitX : Vector2.UnitX);
                steer += away * (r - dist) * PushGain;
            }
            var rel = want - _vel[j];
            var rl2 = rel.LengthSquared();
            if (rl2 < 1e-6f) continue;
            var t = Vector2.Dot(dp, rel) / rl2;
            if (t <= 0f || t > Horizon) continue;
            var closest = dp - rel * t;
            var cd = closest.Length();
            var limit = r + Margin;
            if (cd >= limit) continue;
            Vector2 side;
            if (cd > 1e-3f) side = -closest / cd;
            else
            {
                // Dead ahead: go right (x right, z forward: right of (x, z) is (z, -x)).
                var f = rel / MathF.Sqrt(rl2);
                side = new Vector2(f.Y, -f.X);
            }
            steer += side * s * ((limit - cd) / limit) * (1.5f - t / Horizon);
        }
        return steer;
    }
}
