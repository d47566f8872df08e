using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Motion;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Tests.Content;

/// <summary>A component with one field of every kind data can set, for the loader's cases.</summary>
public sealed class Probe : Component
{
    public int count;
    public float speed = 1f;
    public string label = "default";
    public Vector2 size;
    public Vector4 tint;
    public ProbeMode mode;
    public int[] numbers = [];
    public List<string> words = new();
    public ProbeStats stats = new() { hp = 10, armor = 3 };
    public ValueAsset<float>? health;
    public ValueAsset<float>? shield;
    public GameObject? other;
    public Transform? point;
    public Spinner? spinner;
    public ObjectTemplate? spawn;
    public EventBindings<float> onValue = new();
    [NotConfigured] public int hidden;

    public int createdWithCount = -1;
    public readonly List<string> heard = new();

    public void Hear(string what) => heard.Add(what);
    public void HearValue(float v) => heard.Add("value " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Fail() => throw new InvalidOperationException("broken handler");

    protected internal override void OnCreate() => createdWithCount = count;
}

public enum ProbeMode { Idle, Busy }

public sealed class ProbeStats
{
    public int hp;
    public int armor;
}

/// <summary>A table that is indexed into: must not be empty, and its share is a fraction.</summary>
public sealed class TierTable : Component
{
    [MinCount(1)] public List<int> tiers = new();
    [Range(0, 1)] public float share = 0.5f;
}

/// <summary>An asset type that wrongly wants to point at an object.</summary>
public sealed class PointerAsset : Asset
{
    public Transform? where;
}
