using System.Numerics;
using Breachline.Platform.Content;

namespace Breachline.Game.ui;

/// <summary>The look shared by the upgrade page's stat bars.</summary>
public sealed class StatPanelConfiguration : Asset
{
    public Vector4 neutralColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Vector4 betterColor = new(0.35f, 0.85f, 0.4f, 1f);
    public Vector4 worseColor = new(0.9f, 0.3f, 0.25f, 1f);
    [Min(0)] public float fillDuration = 0.3f;
}
