using Breachline.Game.flow;
using Breachline.Platform.Objects;

namespace Breachline.Game.enemies;

/// <summary>
/// Makes room, while a level loads, in the shared channels that its enemies join only when their step
/// begins (the alarm and the highlight channels), so that a step starting in the middle of play grows
/// no listener list.
/// </summary>
public static class StepListenerWarmup
{
    [ThreadStatic] private static List<EnemyAI>? _ais;
    [ThreadStatic] private static List<EnemyHighlightHandler>? _highlights;
    [ThreadStatic] private static Dictionary<SharedAsset, int>? _joiners;

    public static void Reserve(GameObject levelRoot)
    {
        var joiners = _joiners ??= new Dictionary<SharedAsset, int>();
        var ais = _ais ??= new List<EnemyAI>();
        levelRoot.GetComponentsInChildren(ais, true);
        var global = GlobalBinder.Instance?.alarm;
        foreach (var ai in ais)
            if ((ai.alarm ?? global) is { } alarm) Count(joiners, alarm);
        ais.Clear();
        var highlights = _highlights ??= new List<EnemyHighlightHandler>();
        levelRoot.GetComponentsInChildren(highlights, true);
        foreach (var h in highlights)
        {
            if (h.onEnemyHighlightStart != null) Count(joiners, h.onEnemyHighlightStart);
            if (h.onHighlightEnd != null) Count(joiners, h.onHighlightEnd);
        }
        highlights.Clear();
        foreach (var (channel, count) in joiners)
        {
            switch (channel)
            {
                case SharedVariable<bool> v: v.Changed.Reserve(count); break;
                case SharedEvent<GameObject> e: e.Reserve(count); break;
                case SharedEvent e: e.Reserve(count); break;
            }
        }
        joiners.Clear();
    }

    private static void Count(Dictionary<SharedAsset, int> joiners, SharedAsset channel) =>
        joiners[channel] = joiners.GetValueOrDefault(channel) + 1;
}
