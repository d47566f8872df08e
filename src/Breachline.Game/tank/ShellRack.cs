using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Scenes;

namespace Breachline.Game.tank;

/// <summary>
/// Keeps spent shells of one engine for the next shot, by template. A spent shell stays in the
/// physics world, still and hidden far below the level: taking a body out of the world and putting
/// it back would build new physics objects for every shot. Shells unloaded with their level are skipped.
/// </summary>
public sealed class ShellRack
{
    /// <summary>Where parked shells wait, one slot apart along x, well below anything a level holds.</summary>
    public static readonly Vector3 ParkingOrigin = new(0f, -5000f, 0f);
    private const float SlotSpacing = 4f;

    private readonly Engine _engine;
    private readonly Dictionary<ObjectTemplate, Stack<TankAmmoProjectile>> _parked = new();
    private int _slots;

    private ShellRack(Engine engine) => _engine = engine;

    public static ShellRack Of(Engine engine)
    {
        var rack = engine.GetService<ShellRack>();
        if (rack == null) engine.AddService(rack = new ShellRack(engine));
        return rack;
    }

    /// <summary>How many parked shells of <paramref name="template"/> wait (some may have gone with their level).</summary>
    public int ParkedCount(ObjectTemplate template) => _parked.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>A parked shell of the template, still parked, or null when none is left.</summary>
    public TankAmmoProjectile? Take(ObjectTemplate template)
    {
        if (!_parked.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var shell = stack.Pop();
            if (!shell.IsDestroyed && !shell.GameObject.IsDestroyPending) return shell;
        }
        return null;
    }

    /// <summary>A new shell of the template, made where shells park and parked at once.</summary>
    public TankAmmoProjectile? Make(ObjectTemplate template)
    {
        var go = template.Instantiate(_engine, ParkingOrigin, Quaternion.Identity, null);
        var shell = go.GetComponent<TankAmmoProjectile>();
        if (shell == null) return null;
        shell.template = template;
        shell.Park();
        return shell;
    }

    /// <summary>Makes parked shells of <paramref name="template"/> until <paramref name="count"/> of them wait.</summary>
    public void Stock(ObjectTemplate template, int count)
    {
        // Shells gone with an earlier level are dropped first, so the count is of live ones.
        var live = new List<TankAmmoProjectile>(count);
        while (live.Count < count && Take(template) is { } shell) live.Add(shell);
        foreach (var shell in live) Return(shell);
        for (var i = live.Count; i < count; i++) Make(template);
    }

    internal Vector3 NextSlot() => ParkingOrigin + new Vector3(SlotSpacing * _slots++, 0f, 0f);

    internal void Return(TankAmmoProjectile shell)
    {
        if (shell.template == null) return;
        if (!_parked.TryGetValue(shell.template, out var stack)) _parked[shell.template] = stack = new Stack<TankAmmoProjectile>(4);
        stack.Push(shell);
    }
}
