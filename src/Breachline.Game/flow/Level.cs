using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// The root of a level object: sets its steps up from the step to resume at, places the tank, and
/// after the last step circles the end camera around the last kill and raises level-completed.
/// </summary>
public sealed class Level : Component
{
    public const float EndCameraRotateSpeed = 5f;

    public StepController? stepController;
    public VirtualCamera? endCamera;
    public Transform? playerSpawnPoint;

    private bool _finished;

    /// <summary>Called each time a step begins.</summary>
    public event Action<LevelStep>? onStepStarted;

    public bool IsFinished => _finished;

    protected override void OnCreate()
    {
        if (endCamera != null)
        {
            endCamera.priority = 100;
            endCamera.Enabled = false;
        }
    }

    /// <summary>Sets the steps up from the shared resume index and places the tank where it starts.</summary>
    public void Init()
    {
        if (endCamera != null) endCamera.orbitHeadingMode = OrbitHeadingMode.SimpleFollow;
        var binder = GlobalBinder.Instance;
        var start = binder?.lastPlayedLevelStepIndex?.Value ?? 0;
        stepController?.Init(this, start);
        if (GetComponent<BasicLevelController>() == null) return;
        // A resume index the level does not have was reset to 0 by the controller; a resumed step
        // without a route starts from the spawn point.
        var resumed = stepController != null && stepController.NextStepIndex > 0;
        var point = (resumed ? stepController!.GetStepLastPoint() : null) ?? playerSpawnPoint;
        var handler = GameManager.PlayerTank?.movementHandler;
        if (point != null && handler != null) handler.SetSpawnPosition(point);
    }

    public void StartFirstStep() => stepController?.GoNextPoint();

    public void SetEndCameraTarget(Transform target)
    {
        if (endCamera == null) return;
        endCamera.follow = target;
        endCamera.lookAt = target;
    }

    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        if (endCamera != null) endCamera.Enabled = true;
        GlobalBinder.Instance?.levelCompletedEvent?.Raise();
    }

    internal void RaiseStepStarted(LevelStep step) => onStepStarted?.Invoke(step);

    protected override void OnFrame()
    {
        if (!_finished || endCamera == null) return;
        endCamera.orbitHeading += Time.deltaTime * EndCameraRotateSpeed;
    }
}
