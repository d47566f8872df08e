using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;

namespace Breachline.Game.tank;

/// <summary>
/// Marks on the menu's tank the parts the chosen upgrade improves: their renderers draw their own
/// material and then the highlight over it, every other listed renderer its own material alone.
/// The highlight's glow pulses on real time, so it beats the same in a paused menu.
/// </summary>
public sealed class UpgradeHighlightHandler : Component
{
    public enum SelectedPart
    {
        None = 0,
        Damage = 1,
        Armor = 2,
        Reload = 3,
    }

    /// <summary>Only for a listed renderer that has no material of its own; each keeps its own otherwise.</summary>
    public MaterialAsset? originalMaterial;
    public MaterialAsset? highlightMaterial;
    /// <summary>Parts that show the armour upgrade: the renderer on each listed object (named by
    /// object, since the models build their renderers only when they are created).</summary>
    public List<Transform> armorRenderers = new();
    public List<Transform> damageRenderers = new();
    public List<Transform> reloadRenderers = new();
    /// <summary>Seconds of one beat of the glow.</summary>
    [Min(0.05f)] public float pulseSeconds = 1.2f;
    /// <summary>How far the glow dims between beats (0: steady).</summary>
    [Range(0f, 1f)] public float pulseDepth = 0.6f;

    [NotConfigured] public SelectedPart selectedPart = SelectedPart.None;

    private readonly Dictionary<MeshRenderer, Material?> _own = new();
    private readonly List<MeshRenderer>[] _parts = [new(), new(), new()];
    private readonly List<MeshRenderer> _found = new();
    private bool _gathered, _glowKept;
    /// <summary>The overlay's glow as authored: the pulse scales it and a closed page puts it back.</summary>
    private System.Numerics.Vector4 _glow;

    public static UpgradeHighlightHandler? Instance => Breachline.Game.flow.SingletonSlot.Get<UpgradeHighlightHandler>();

    /// <summary>The renderers of one part, as listed (armour, damage, reload).</summary>
    public IReadOnlyList<MeshRenderer> RenderersOf(SelectedPart part)
    {
        Gather();
        return part switch
        {
            SelectedPart.Armor => _parts[0],
            SelectedPart.Damage => _parts[1],
            SelectedPart.Reload => _parts[2],
            _ => [],
        };
    }

    protected override void OnCreate() => Breachline.Game.flow.SingletonSlot.Claim(this);

    public void Highlight(SelectedPart upgradePart)
    {
        if (upgradePart == selectedPart) return;
        selectedPart = upgradePart;
        Gather();
        if (!_glowKept && highlightMaterial != null)
        {
            _glow = highlightMaterial.Material.emissionColor;
            _glowKept = true;
        }
        // Armour, damage, reload: a renderer in two lists ends as the later list says.
        Apply(_parts[0], upgradePart == SelectedPart.Armor);
        Apply(_parts[1], upgradePart == SelectedPart.Damage);
        Apply(_parts[2], upgradePart == SelectedPart.Reload);
        if (upgradePart == SelectedPart.None && _glowKept) highlightMaterial!.Material.emissionColor = _glow;
    }

    protected override void OnFrame()
    {
        if (selectedPart == SelectedPart.None || highlightMaterial == null) return;
        var phase = Time.unscaledTime % pulseSeconds / pulseSeconds;
        var beat = 0.5f + 0.5f * MathF.Cos((float)phase * MathF.Tau);
        var k = 1f - pulseDepth * (1f - beat);
        highlightMaterial.Material.emissionColor = _glow with { X = _glow.X * k, Y = _glow.Y * k, Z = _glow.Z * k };
    }

    private void Apply(List<MeshRenderer> renderers, bool lit)
    {
        var overlay = highlightMaterial?.Material;
        foreach (var r in renderers)
        {
            if (r.IsDestroyed) continue;
            var own = _own[r];
            r.sharedMaterials = lit && overlay != null ? [own, overlay] : [own];
        }
    }

    // Parts are found once, when first needed: the models build their renderers when they are created.
    private void Gather()
    {
        if (_gathered) return;
        _gathered = true;
        Collect(armorRenderers, _parts[0]);
        Collect(damageRenderers, _parts[1]);
        Collect(reloadRenderers, _parts[2]);
    }

    private void Collect(List<Transform> parts, List<MeshRenderer> into)
    {
        foreach (var root in parts)
        {
            if (root == null) continue;
            _found.Clear();
            root.GameObject.GetComponents(_found);
            foreach (var r in _found)
            {
                if (into.Contains(r)) continue;
                into.Add(r);
                if (!_own.ContainsKey(r)) _own[r] = r.sharedMaterial ?? originalMaterial?.Material;
            }
        }
        _found.Clear();
    }
}
