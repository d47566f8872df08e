using System.Collections;
using Breachline.Game.flow;
using Breachline.Game.world;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The result screen's paid coins: one <see cref="ObjectFlow"/> per reward row bursts from the row's
/// coin and gathers at the total. Only a show: the money is paid before the first coin leaves, and
/// <see cref="Stop"/> (Continue) ends every flow at once.
/// </summary>
public sealed class ResultCoins : Component
{
    /// <summary>Seconds between one row's burst and the next.</summary>
    public const float RowInterval = 0.12f;

    /// <summary>One flow per row, in row order; rows beyond the list send no coins.</summary>
    public List<ObjectFlow> flows = new();
    /// <summary>The child of a row the coins leave from; a row without one sends them from its middle.</summary>
    public string rowCoinName = "Coin";

    private readonly List<Transform> _sources = new();
    private Routine? _launch;

    /// <summary>Flows the running launch has started so far.</summary>
    public int Started { get; private set; }

    public void Play(IReadOnlyList<RewardItem> rows)
    {
        Stop();
        _sources.Clear();
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row == null || row.IsDestroyed) continue;
            _sources.Add(row.Transform.Find(rowCoinName) ?? row.Transform);
        }
        _launch = StartRoutine(Launch());
    }

    private IEnumerator Launch()
    {
        // The rows have settled into their places by the next layout.
        yield return null;
        var count = Math.Min(flows.Count, _sources.Count);
        for (var i = 0; i < count; i++)
        {
            var flow = flows[i];
            var rect = flow?.GetComponent<RectTransform>();
            var from = _sources[i].GameObject.GetComponent<RectTransform>();
            if (flow == null || rect == null || from == null) continue;
            var centre = from.ScreenRect.Center;
            FlowPlacement.Place(flow.Transform, rect, new System.Numerics.Vector3(centre, 0f));
        }
        // A flow starts from where the layout shows it.
        yield return null;
        for (var i = 0; i < count; i++)
        {
            if (flows[i] == null) continue;
            flows[i].Flow(null);
            Started++;
            yield return RoutineHelper.WaitSeconds(RowInterval);
        }
        _launch = null;
    }

    public void Stop()
    {
        StopRoutine(_launch);
        _launch = null;
        Started = 0;
        foreach (var flow in flows) flow?.Stop();
    }

    /// <summary>Whether any coin is still in the air.</summary>
    public bool IsFlowing
    {
        get
        {
            foreach (var flow in flows)
                if (flow is { IsFlowing: true }) return true;
            return false;
        }
    }
}
