using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Breachline.Platform.Timing;

namespace Breachline.Game.world;

/// <summary>
/// A burst-and-gather effect: <see cref="Flow"/> scatters copies of <see cref="Projectile"/> from
/// here along one pair of curves, then sends each to <see cref="Target"/> along another, following
/// the target while it moves. The motion is in x and y only (a flow of interface elements moves on
/// the screen), so a copy never changes its z. Copies are reused through a pool and never destroyed.
/// </summary>
public sealed class ObjectFlow : Component, IPooledObjects
{
    /// <summary>How near (in x and y) a copy must come to the end of its leg to have arrived.</summary>
    public const float ArrivalDistance = 0.01f;

    public ObjectTemplate? Projectile;
    [Min(0)] public int ProjectileAmount = 8;
    /// <summary>The gathering leg lasts between 1 / MaxSpeed and 1 / MinSpeed seconds.</summary>
    [Min(0, exclusive: true)] public float MinSpeed = 1f;
    [Min(0, exclusive: true)] public float MaxSpeed = 2f;
    /// <summary>The scattering leg lasts 1 / ExplosionSpeed seconds.</summary>
    [Min(0, exclusive: true)] public float ExplosionSpeed = 3f;
    /// <summary>How far copies scatter in x and y (canvas units for interface copies).</summary>
    [Min(0)] public float SpreadRadius = 1f;
    public Curve ExplosionCurveX = Curve.EaseOut(0f, 0f, 1f, 1f);
    public Curve ExplosionCurveY = Curve.EaseOut(0f, 0f, 1f, 1f);
    public Transform? Target;
    public Curve FlowCurveX = Curve.EaseIn(0f, 0f, 1f, 1f);
    public Curve FlowCurveY = Curve.EaseIn(0f, 0f, 1f, 1f);

    [NotConfigured] public readonly List<FlowObject> projectiles = new();
    [NotConfigured] public ObjectPool<FlowObject>? pool;

    private Action? _onEnd;
    private bool _flowing;

    public bool IsFlowing => _flowing;
    public int PooledCount => pool?.Count ?? 0;

    protected override void OnCreate() => PoolCensus.Of(Engine).Register(this);

    protected override void OnFirstFrame()
    {
        EnsurePool();
        // Idle costs nothing per frame; a flow started before this frame keeps running.
        if (!_flowing) Enabled = false;
    }

    protected override void OnDestroyed() => PoolCensus.Of(Engine).Unregister(this);

    private ObjectPool<FlowObject> EnsurePool() => pool ??= new ObjectPool<FlowObject>(MakeCopy);

    private FlowObject MakeCopy()
    {
        var copy = Projectile != null ? Projectile.Instantiate(Engine, Transform) : Engine.CreateObject("Flow copy", Transform);
        return new FlowObject(copy.Transform);
    }

    /// <summary>Starts a flow; <paramref name="onEnd"/> is called when it ends, by the last arrival or by <see cref="Stop"/>.</summary>
    public void Flow(Action? onEnd)
    {
        if (_flowing) Stop();
        var copies = EnsurePool();
        _onEnd = onEnd;
        projectiles.Clear();
        var origin = FlowPlacement.PositionOf(Transform);
        var spread = SpreadRadius * FlowPlacement.UnitScale(Transform);
        var random = Engine.Random.Cosmetic;
        for (var i = 0; i < ProjectileAmount; i++)
        {
            var dx = RandomStreams.Range(random, -spread, spread);
            var dy = RandomStreams.Range(random, -spread, spread);
            var copy = copies.Get();
            copy.transform.GameObject.SetActive(true);
            copy.Init(ExplosionCurveX, ExplosionCurveY, origin, origin + new Vector3(dx, dy, 0f), 1f / ExplosionSpeed, FlowObject.State.explosion);
            projectiles.Add(copy);
        }
        _flowing = true;
        Enabled = true;
    }

    protected override void OnFrame()
    {
        var dt = Time.deltaTime;
        for (var i = 0; i < projectiles.Count;)
        {
            var p = projectiles[i];
            p.startTime += dt / p.speed;
            var t = Math.Clamp(p.startTime, 0f, 1f);
            if (p.state == FlowObject.State.flow && Target != null)
            {
                var aim = FlowPlacement.PositionOf(Target);
                p.direction = aim - p.startPosition;
                p.target = aim;
            }
            var x = p.startPosition.X + (p.curveX?.Evaluate(t) ?? t) * p.direction.X;
            var y = p.startPosition.Y + (p.curveY?.Evaluate(t) ?? t) * p.direction.Y;
            p.MoveTo(new Vector3(x, y, p.Position.Z));
            if (!Arrived(p))
            {
                i++;
                continue;
            }
            if (p.state == FlowObject.State.explosion)
            {
                var duration = RandomStreams.Range(Engine.Random.Cosmetic, 1f / MaxSpeed, 1f / MinSpeed);
                var aim = Target != null ? FlowPlacement.PositionOf(Target) : p.Position;
                p.Init(FlowCurveX, FlowCurveY, p.Position, aim, duration, FlowObject.State.flow);
                i++;
                continue;
            }
            projectiles.RemoveAt(i);
            Park(p);
            if (projectiles.Count == 0)
            {
                End();
                return;
            }
        }
    }

    // The motion never changes z, so only the two axes it moves in can tell an arrival.
    private static bool Arrived(FlowObject p) =>
        MathF.Abs(p.Position.X - p.target.X) < ArrivalDistance && MathF.Abs(p.Position.Y - p.target.Y) < ArrivalDistance;

    /// <summary>Ends the running flow at once: every copy goes back to the pool and the callback is called.</summary>
    public void Stop()
    {
        if (!_flowing) return;
        for (var i = 0; i < projectiles.Count; i++) Park(projectiles[i]);
        projectiles.Clear();
        End();
    }

    private void Park(FlowObject p)
    {
        p.transform.GameObject.SetActive(false);
        pool!.Return(p);
    }

    private void End()
    {
        _flowing = false;
        Enabled = false;
        _onEnd?.Invoke();
    }
}
