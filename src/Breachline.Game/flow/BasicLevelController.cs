using Breachline.Game.tank;
using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// The level controller of ordinary levels: sends the tank along each step's route as it begins
/// and hands the level's completion to the chapter manager.
/// </summary>
public sealed class BasicLevelController : Component
{
    public TankStateMachine? tankStateMachine;

    private Level? _level;
    private SharedEvent? _levelCompletedEvent;
    private Action? _onArrived;

    protected override void OnFirstFrame()
    {
        _level = GetComponent<Level>();
        if (_level != null) _level.onStepStarted += OnStepStarted;
        _levelCompletedEvent = GlobalBinder.Instance?.levelCompletedEvent;
        _levelCompletedEvent?.Register(OnLevelComplete);
    }

    protected override void OnDestroyed()
    {
        if (_level != null) _level.onStepStarted -= OnStepStarted;
        _levelCompletedEvent?.Unregister(OnLevelComplete);
    }

    private void OnStepStarted(LevelStep step)
    {
        _onArrived ??= OnArrived;
        step.GetComponent<MovementPointController>()?.Run(_onArrived);
    }

    // The player takes control once the tank stands at the step.
    private void OnArrived() => tankStateMachine?.ChangeState(TankStateMachine.States.ThirdPerson);

    private void OnLevelComplete() => ChapterManager.Instance?.LevelCompleted();
}
