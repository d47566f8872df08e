using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// A horizontal heading strip: the four cardinal letters and a marker per tracked point slide across
/// it as the viewer turns, placed by their bearing relative to the viewer's heading, and hide when
/// they leave the strip's field of view. A marker is kept when its point goes and given to the next
/// point tracked, so only a strip with more points than ever before makes one (<see cref="Reserve"/>
/// makes them ahead, while a level loads); the strip registers itself so that points can find it with
/// <see cref="Of"/>.
/// </summary>
public sealed class CompassBar : Component
{
    /// <summary>The transform whose heading is the strip's centre (the main camera when left empty).</summary>
    public Transform? viewer;
    /// <summary>Degrees of heading the strip's width spans.</summary>
    [Content.Range(10, 360)] public float fieldOfView = 120f;
    public float letterSize = 30f;
    public Vector4 letterColor = new(1f, 1f, 1f, 0.9f);
    public float markerSize = 22f;

    private readonly List<Entry> _points = new();
    private readonly Stack<Entry> _spare = new();
    private readonly RectTransform?[] _letters = new RectTransform?[4];
    private RectTransform? _rect;

    private sealed class Entry
    {
        public Transform target = null!;
        public Image image = null!;
        public RectTransform marker = null!;
    }

    public int PointCount => _points.Count;
    /// <summary>Markers kept hidden for points still to come.</summary>
    public int SpareCount => _spare.Count;

    /// <summary>The compass bar of <paramref name="engine"/>, or null when none lives.</summary>
    public static CompassBar? Of(Engine engine) => engine.GetService<CompassBar>() is { IsDestroyed: false } c ? c : null;

    protected internal override void OnCreate()
    {
        _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        Engine.AddService(this);
        string[] names = ["N", "E", "S", "W"];
        for (var i = 0; i < 4; i++)
        {
            var t = UiBuilder.Label(Transform, names[i], names[i], letterSize);
            t.bold = true;
            t.color = letterColor;
            var rt = t.GetComponent<RectTransform>()!;
            // Sized again now that it is bold, which sets wider than the regular face it was sized in.
            rt.sizeDelta = t.PreferredSize;
            _letters[i] = rt;
        }
    }

    /// <summary>Adds a marker of <paramref name="color"/> for <paramref name="target"/>; tracking a point twice adds nothing.</summary>
    public void Track(Transform target, Vector4 color)
    {
        for (var i = 0; i < _points.Count; i++) if (_points[i].target == target) return;
        var entry = TakeSpare() ?? NewEntry();
        entry.target = target;
        entry.image.color = color;
        entry.marker.sizeDelta = new Vector2(markerSize, markerSize);
        // Shown by the next placement, when its bearing is known.
        _points.Add(entry);
    }

    /// <summary>Makes hidden markers until <paramref name="count"/> points could be tracked without making one.</summary>
    public void Reserve(int count)
    {
        while (_points.Count + _spare.Count < count)
        {
            var entry = NewEntry();
            entry.marker.GameObject.SetActive(false);
            _spare.Push(entry);
        }
    }

    private Entry? TakeSpare()
    {
        while (_spare.Count > 0)
        {
            var e = _spare.Pop();
            if (!e.marker.IsDestroyed) return e;
        }
        return null;
    }

    private Entry NewEntry()
    {
        var img = UiBuilder.Panel(Transform, "Point", Vector4.One, 0f);
        img.shape = Image.Shape.Circle;
        img.catchesPointer = false;
        return new Entry { image = img, marker = img.GetComponent<RectTransform>()! };
    }

    private void PutAway(int index)
    {
        var e = _points[index];
        _points.RemoveAt(index);
        e.target = null!;
        if (e.marker.IsDestroyed) return;
        e.marker.GameObject.SetActive(false);
        _spare.Push(e);
    }

    public void Untrack(Transform target)
    {
        for (var i = _points.Count - 1; i >= 0; i--)
            if (_points[i].target == target) PutAway(i);
    }

    /// <summary>Where a bearing sits on the strip, from −0.5 (left edge) to 0.5 (right edge); NaN outside it.</summary>
    public static float Place(float viewerYawDegrees, float bearingDegrees, float fieldOfView)
    {
        var d = bearingDegrees - viewerYawDegrees;
        // A broken heading is off the strip, not straight ahead.
        if (!float.IsFinite(d)) return float.NaN;
        var x = EulerAngles.Wrap180(d) / fieldOfView;
        return MathF.Abs(x) <= 0.5f ? x : float.NaN;
    }

    /// <summary>The heading of a direction in degrees: 0 along +z, 90 along +x.</summary>
    public static float Heading(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);

    protected internal override void OnAfterFrame()
    {
        var view = viewer;
        if (view == null || view.GameObject.IsDestroyed)
        {
            view = Cameras.Camera.Main(Engine)?.Transform;
            if (view == null) return;
        }
        var width = _rect?.sizeDelta.X ?? 0f;
        var yaw = Heading(view!.Forward);
        for (var i = 0; i < 4; i++) Put(_letters[i], Place(yaw, i * 90f, fieldOfView), width, 0f);
        var origin = view.Position;
        for (var i = _points.Count - 1; i >= 0; i--)
        {
            var p = _points[i];
            if (p.target.GameObject.IsDestroyed)
            {
                PutAway(i);
                continue;
            }
            var dir = p.target.Position - origin;
            Put(p.marker, Place(yaw, Heading(dir), fieldOfView), width, -markerSize);
        }
    }

    private static void Put(RectTransform? rt, float x, float width, float y)
    {
        if (rt == null) return;
        var show = !float.IsNaN(x);
        if (rt.GameObject.ActiveSelf != show) rt.GameObject.SetActive(show);
        if (show) rt.anchoredPosition = new Vector2(x * width, y);
    }
}
