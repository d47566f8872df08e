using Breachline.Platform.Content;

namespace Breachline.Platform.Navigation;

/// <summary>One body size agents can have: its surface is baked with this clearance and headroom.</summary>
public sealed class NavAgentType
{
    /// <summary>The number agents give as their <see cref="NavMeshAgent.agentTypeID"/>; 0 is the default surface.</summary>
    [Min(1)] public int agentTypeID = 1;
    [Min(0)] public float agentRadius = 2f;
    [Min(0.1f)] public float agentHeight = 2.5f;
    [Min(0)] public float stepHeight = 0.45f;
    [Range(0f, 89f)] public float maxSlope = 30f;
}
