using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>Plays a level's steps one after the other and finishes the level after the last.</summary>
public sealed class StepController : Component
{
    private readonly List<LevelStep> _levelSteps = new();
    private Level? _level;
    private int _currentLevelIndex;

    public LevelStep? CurrentStep { get; private set; }
    public IReadOnlyList<LevelStep> Steps => _levelSteps;
    /// <summary>The index of the next step to begin (one past the step in progress).</summary>
    public int NextStepIndex => _currentLevelIndex;

    /// <summary>
    /// Takes the active steps under this object in hierarchy order and starts at
    /// <paramref name="startingStepIndex"/>; an index the level does not have means the first step.
    /// </summary>
    public void Init(Level level, int startingStepIndex)
    {
        _levelSteps.Clear();
        GameObject.GetComponentsInChildren(_levelSteps, false);
        foreach (var s in _levelSteps)
        {
            s.ParentLevel = level;
            s.HideScenery();
        }
        if (startingStepIndex < 0 || startingStepIndex >= _levelSteps.Count) startingStepIndex = 0;
        _currentLevelIndex = startingStepIndex;
        _level = level;
        for (var i = 0; i < startingStepIndex; i++) _levelSteps[i].GameObject.SetActive(false);
    }

    public void GoNextPoint()
    {
        if (_level == null) return;
        if (_currentLevelIndex >= _levelSteps.Count)
        {
            _level.Finish();
            return;
        }
        var last = GlobalBinder.Instance?.lastPlayedLevelStepIndex;
        if (last != null) last.Value = _currentLevelIndex;
        // A restart of this step resumes here, with what the attempt had earned up to here.
        Engine.GetService<IRewardManager>()?.NoteStepStart();
        CurrentStep = _levelSteps[_currentLevelIndex];
        CurrentStep.Begin();
        _currentLevelIndex++;
        _level.RaiseStepStarted(CurrentStep);
    }

    public void PointClear() => GoNextPoint();

    public bool IsLastStep() => _currentLevelIndex >= _levelSteps.Count;

    /// <summary>
    /// The last route point of the step about to begin; its route becomes that one point, so a
    /// resumed step's drive ends where the tank already stands. Null when the step has no route.
    /// </summary>
    public Transform? GetStepLastPoint()
    {
        if (_currentLevelIndex < 0 || _currentLevelIndex >= _levelSteps.Count) return null;
        var mover = _levelSteps[_currentLevelIndex].GetComponent<MovementPointController>();
        var container = mover?.pointContainer;
        if (container == null || container.List.Count == 0) return null;
        var point = container.List[^1];
        container.List = new List<Transform> { point };
        return point;
    }
}
