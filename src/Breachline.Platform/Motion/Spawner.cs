using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Breachline.Platform.Timing;

namespace Breachline.Platform.Motion;

/// <summary>
/// Instantiates a template <see cref="count"/> times, one every <see cref="interval"/> seconds from
/// its first frame, cycling through <see cref="points"/> around <see cref="at"/> (its own object when
/// unset). Spawned objects are roots of the active scene. Each spawn adds one to
/// <see cref="spawned"/> when that counter is set, which may be shared or a per-instance copy.
/// </summary>
public sealed class Spawner : Component
{
    public ObjectTemplate? template;
    public Transform? at;
    [MinCount(1)] public List<SpawnSlot> points = [new SpawnSlot()];
    [Min(0)] public int count = 1;
    [Min(0)] public float interval = 1f;
    /// <summary>Name given to each spawned root; empty keeps the template's.</summary>
    public string spawnedName = "";
    public ValueAsset<int>? spawned;

    public int SpawnCount { get; private set; }

    protected internal override void OnFirstFrame()
    {
        if (template != null && count > 0) StartRoutine(Run());
    }

    private System.Collections.IEnumerator Run()
    {
        for (var i = 0; i < count; i++)
        {
            if (i > 0) yield return new WaitForSeconds(interval);
            var point = at != null && !at.GameObject.IsDestroyed ? at : Transform;
            var slot = points.Count > 0 ? points[i % points.Count] : default;
            var rotation = point.Rotation * EulerAngles.ToQuaternion(slot.rotation);
            var go = Engine.Instantiate(template!, point.TransformPoint(slot.offset), rotation);
            if (spawnedName.Length > 0) go.Name = spawnedName;
            SpawnCount++;
            if (spawned != null) spawned.value++;
        }
    }
}
