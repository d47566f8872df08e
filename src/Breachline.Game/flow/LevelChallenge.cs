using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// An optional goal of the level step it stands in: down <see cref="target"/> enemies (those that
/// raise <see cref="countedKills"/>) within <see cref="duration"/> seconds of the tank's arrival.
/// While it runs, the caption, a bar toward the count and a countdown show; met, it raises
/// <see cref="challengesMet"/>, which pays a reward row; when the time runs out first it hands
/// over to its <see cref="retry"/>. A step cleared without the goal, or a level that ends, drops it.
/// </summary>
public sealed class LevelChallenge : Component
{
    public enum Phase { Waiting, Running, Met, Missed, TimedOut }

    /// <summary>The caption, e.g. "Down 4 soldiers in 45 s".</summary>
    public string description = "";
    [Min(1)] public int duration = 45;
    public SharedConstant<int>? target;
    /// <summary>The kills so far, counted from the start; the bar shows the same variable.</summary>
    public SharedVariable<int>? progress;
    /// <summary>The kill counter whose rises count: one kind of enemy, or every kill of the level.</summary>
    public SharedVariable<int>? countedKills;
    /// <summary>Challenges met in this level; a reward entry pays for it.</summary>
    public SharedVariable<int>? challengesMet;
    public TankStateMachine? tankStateMachine;
    /// <summary>The caption, bar and countdown, woken when the challenge starts so the bar begins at 0.</summary>
    public GameObject? goalHud;
    public ChallengeView? challengeView;
    public CircleTimer? circleTimer;
    public ChallengeRetry? retry;
    /// <summary>Real seconds a met goal stays up, for its bar to fill and flash.</summary>
    [Min(0)] public float lingerSeconds = 2.5f;

    private LevelStep? _step;
    private SharedVariable<bool>? _isPlaying;
    private Phase _phase;
    private bool _stepBegun;
    private Action? _onBegin, _onEnd, _onTimeUp, _hideGoal;
    private Action<bool>? _onPlaying;
    private Action<TankStateMachine.States>? _onTankState;
    private Action<(int current, int previous)>? _onKills;

    public Phase CurrentPhase => _phase;

    protected override void OnFirstFrame()
    {
        // Brought up once while the level loads, hidden again at once: built at the challenge's start, its
        // panel would be made in the middle of play.
        if (goalHud != null && !goalHud.ActiveSelf)
        {
            goalHud.SetActive(true);
            goalHud.SetActive(false);
        }
        _onBegin = OnStepBegin;
        _onEnd = OnStepEnd;
        _onTimeUp = OnTimeUp;
        _hideGoal = HideGoal;
        _onPlaying = OnPlayingChanged;
        _onTankState = OnTankState;
        _onKills = OnKills;
        _step = GetComponentInParent<LevelStep>();
        if (_step != null)
        {
            _step.OnBegin += _onBegin;
            _step.OnEnd += _onEnd;
            // Woken after its step began (a late activation): it waits for the tank all the same.
            if (_step.IsRunning) OnStepBegin();
        }
        _isPlaying = GlobalBinder.Instance?.isPlaying;
        _isPlaying?.Changed.Register(_onPlaying);
        // The kill count is joined and the countdown's labels shown when the challenge starts, in play: both are readied now.
        countedKills?.ChangedWithPrevious.Reserve(1);
        circleTimer?.Prepare(duration);
    }

    protected override void OnDestroyed()
    {
        if (_step != null)
        {
            _step.OnBegin -= _onBegin;
            _step.OnEnd -= _onEnd;
        }
        if (_onPlaying != null) _isPlaying?.Changed.Unregister(_onPlaying);
        StopCounting();
        circleTimer?.Stop();
    }

    private void OnStepBegin()
    {
        if (_stepBegun) return;
        _stepBegun = true;
        // The tank still stands at the last stop as the step begins: the clock starts once it has
        // driven here and the player has control again.
        if (tankStateMachine != null) tankStateMachine.OnStateChange += _onTankState;
        else Begin();
    }

    private void OnTankState(TankStateMachine.States state)
    {
        if (TankStateMachine.IsAimingState(state)) Begin();
    }

    private void Begin()
    {
        if (tankStateMachine != null) tankStateMachine.OnStateChange -= _onTankState;
        if (_phase != Phase.Waiting || _isPlaying is { Value: false }) return;
        _phase = Phase.Running;
        Count("challengesStarted");
        if (progress != null) progress.Value = 0;
        goalHud?.SetActive(true);
        challengeView?.SetInfo(description);
        countedKills?.ChangedWithPrevious.Register(_onKills!);
        circleTimer?.Init(duration, _onTimeUp!);
    }

    private void OnKills((int current, int previous) change)
    {
        // Counters only fall when they are cleared (a new attempt); that takes nothing away. Targets
        // removed alive with their level count as kills, but that is the level going, not a deed.
        if (_phase != Phase.Running || change.current <= change.previous || progress == null) return;
        if (_step is { GameObject.IsDestroyPending: true }) return;
        progress.Value += change.current - change.previous;
        if (progress.Value >= (target?.Value ?? 0)) Meet();
    }

    private void Meet()
    {
        _phase = Phase.Met;
        StopCounting();
        circleTimer?.Stop();
        if (challengesMet != null) challengesMet.Value += 1;
        Count("challengesMet");
        Engine.Scheduler.Post(lingerSeconds, _hideGoal!, true, this);
    }

    private void OnTimeUp()
    {
        if (_phase != Phase.Running) return;
        _phase = Phase.TimedOut;
        StopCounting();
        Count("challengesTimedOut");
        if (retry != null) retry.Offer();
        else HideGoal();
    }

    private void OnStepEnd()
    {
        if (tankStateMachine != null) tankStateMachine.OnStateChange -= _onTankState;
        Drop();
    }

    private void OnPlayingChanged(bool playing)
    {
        if (!playing) Drop();
    }

    // The goal can no longer be met: it goes without pay and without a retry.
    private void Drop()
    {
        if (_phase is not (Phase.Waiting or Phase.Running)) return;
        _phase = Phase.Missed;
        StopCounting();
        circleTimer?.Stop();
        HideGoal();
    }

    private void StopCounting()
    {
        if (_onKills != null) countedKills?.ChangedWithPrevious.Unregister(_onKills);
        if (tankStateMachine != null && _onTankState != null) tankStateMachine.OnStateChange -= _onTankState;
    }

    private void Count(string name) => Engine.GetService<RunCounters>()?.Add(name, 1);

    private void HideGoal()
    {
        if (goalHud != null && !goalHud.IsDestroyed) goalHud.SetActive(false);
    }
}
