using System.Numerics;
using Breachline.Platform.Animation;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;
using Breachline.Platform.Tweens;

namespace Breachline.Game.enemies;

/// <summary>
/// Builds a readable infantry figure from primitives on the humanoid rig, with the soldier animator
/// controller, under its own object (which holds the <see cref="Animator"/>). Colours and kit tell
/// the kinds apart: helmet, vest, backpack or visor, and the rifle with the muzzle at its tip.
/// </summary>
public sealed class SoldierFigure : Component
{
    public const float RifleLowerSeconds = 0.35f;

    public Vector4 uniformColor = new(0.33f, 0.38f, 0.22f, 1f);
    public Vector4 skinColor = new(0.85f, 0.66f, 0.5f, 1f);
    public Vector4 helmetColor = new(0.28f, 0.32f, 0.18f, 1f);
    public Vector4 bootColor = new(0.12f, 0.1f, 0.08f, 1f);
    public Vector4 gunColor = new(0.08f, 0.08f, 0.08f, 1f);
    public bool vest;
    public Vector4 vestColor = new(0.1f, 0.1f, 0.12f, 1f);
    public bool backpack = true;
    public bool visor;
    /// <summary>Barrel length of the rifle; the muzzle sits at its tip.</summary>
    public float rifleLength = 0.8f;
    /// <summary>Placed at the rifle's tip (and moved under the torso) when the figure is built.</summary>
    public Transform? muzzle;
    /// <summary>Pixels of outline each part gets when aimed at; 0 builds the figure without outlines.</summary>
    [Breachline.Platform.Content.Min(0)] public float outlineWidth;
    public Vector4 outlineColor = new(1f, 0.3f, 0.12f, 1f);

    // Shared by every figure: built once per shape and per colour, never per frame.
    private static readonly Dictionary<(int, Vector3), Mesh> Meshes = new();
    private static readonly Dictionary<Vector4, Material> Materials = new();

    private static readonly Vector3 LoweredTurn = new(90f, 0f, 0f);
    private static readonly Vector3 LoweredAt = new(0.06f, 0.26f, 0.19f);

    private Transform? _rifle;
    // Made with the figure and held paused: a death mid-fight starts them instead of building tweens.
    private ValueTween<Quaternion, QuaternionMath>? _lowerTurn;
    private ValueTween<Vector3, Vector3Math>? _lowerMove;

    protected override void OnCreate()
    {
        var root = Transform;
        HumanoidRig.Build(Engine, root);
        var hips = root.Find("Hips")!;
        var torso = root.Find(HumanoidRig.Torso)!;
        var head = root.Find(HumanoidRig.Head)!;
        Part("Pelvis", hips, 0, new Vector3(0.34f, 0.2f, 0.22f), Vector3.Zero, uniformColor);
        Part("Chest", torso, 0, new Vector3(0.42f, 0.56f, 0.25f), new Vector3(0f, 0.3f, 0f), uniformColor);
        if (vest) Part("Vest", torso, 0, new Vector3(0.46f, 0.42f, 0.3f), new Vector3(0f, 0.33f, 0f), vestColor);
        if (backpack) Part("Pack", torso, 0, new Vector3(0.32f, 0.38f, 0.16f), new Vector3(0f, 0.32f, -0.2f), helmetColor);
        Part("Face", head, 1, new Vector3(0.24f), new Vector3(0f, 0.1f, 0f), skinColor);
        var helmet = Part("Helmet", head, 1, new Vector3(0.3f), new Vector3(0f, 0.17f, -0.01f), helmetColor);
        helmet.LocalScale = new Vector3(1f, 0.7f, 1f);
        if (visor) Part("Visor", head, 0, new Vector3(0.22f, 0.07f, 0.05f), new Vector3(0f, 0.13f, 0.13f), gunColor);
        foreach (var side in (ReadOnlySpan<string>)[HumanoidRig.ForearmLeft, HumanoidRig.ForearmRight])
        {
            var forearm = root.Find(side)!;
            Part("Sleeve", forearm.Parent!, 0, new Vector3(0.12f, 0.28f, 0.12f), new Vector3(0f, -0.135f, 0f), uniformColor);
            Part("Cuff", forearm, 0, new Vector3(0.11f, 0.24f, 0.11f), new Vector3(0f, -0.11f, 0f), uniformColor);
            Part("Hand", forearm, 0, new Vector3(0.1f), new Vector3(0f, -0.27f, 0f), skinColor);
        }
        foreach (var side in (ReadOnlySpan<string>)[HumanoidRig.ShinLeft, HumanoidRig.ShinRight])
        {
            var shin = root.Find(side)!;
            Part("Trouser", shin.Parent!, 0, new Vector3(0.15f, 0.46f, 0.16f), new Vector3(0f, -0.225f, 0f), uniformColor);
            Part("Gaiter", shin, 0, new Vector3(0.14f, 0.42f, 0.15f), new Vector3(0f, -0.2f, 0f), uniformColor);
            Part("Boot", shin, 0, new Vector3(0.16f, 0.1f, 0.26f), new Vector3(0f, -0.45f, 0.05f), bootColor);
        }
        var length = MathF.Max(0.2f, rifleLength);
        _rifle = Part("Rifle", torso, 0, new Vector3(0.07f, 0.11f, length), new Vector3(0.14f, 0.28f, 0.1f + length * 0.5f), gunColor);
        if (muzzle != null)
        {
            muzzle.SetParent(torso, false);
            muzzle.LocalPosition = new Vector3(0.14f, 0.3f, 0.12f + length);
            muzzle.LocalRotation = Quaternion.Identity;
        }
        if (Engine.GetModule<TweenEngine>() != null)
        {
            _lowerTurn = _rifle.TweenLocalRotate(EulerAngles.ToQuaternion(LoweredTurn), RifleLowerSeconds).SetAutoKill(false).Paused();
            _lowerMove = _rifle.TweenLocalMove(LoweredAt, RifleLowerSeconds).SetAutoKill(false).Paused();
        }
        var animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        animator.controller ??= HumanoidClips.SoldierController();
    }

    /// <summary>
    /// Lays the rifle along the body, over the chest. A dead soldier falls on his back, which turns
    /// the torso's forward axis up: a rifle left pointing along it would stand on the body like a post.
    /// </summary>
    public void LowerRifle()
    {
        if (_rifle == null || _rifle.GameObject.IsDestroyed) return;
        var turn = EulerAngles.ToQuaternion(LoweredTurn);
        if (_lowerTurn is { IsActive: true }) _lowerTurn.Replay(turn, RifleLowerSeconds);
        else _rifle.TweenLocalRotate(turn, RifleLowerSeconds);
        if (_lowerMove is { IsActive: true }) _lowerMove.Replay(LoweredAt, RifleLowerSeconds);
        else _rifle.TweenLocalMove(LoweredAt, RifleLowerSeconds);
    }

    private Transform Part(string name, Transform parent, int shape, Vector3 size, Vector3 at, Vector4 color)
    {
        var go = Engine.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshFor(shape, size);
        r.sharedMaterial = MaterialFor(color);
        if (outlineWidth > 0f)
        {
            var outline = go.AddComponent<OutlineHighlighter>();
            outline.width = outlineWidth;
            outline.color = outlineColor;
        }
        return go.Transform;
    }

    private static Mesh MeshFor(int shape, Vector3 size)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue((shape, size), out var m))
                Meshes[(shape, size)] = m = shape == 1 ? Primitives.Sphere(size.X * 0.5f, 14, 10) : Primitives.Box(size);
            return m;
        }
    }

    private static Material MaterialFor(Vector4 color)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue(color, out var m)) Materials[color] = m = new Material("figure") { color = color };
            return m;
        }
    }
}
