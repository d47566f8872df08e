using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Physics;

/// <summary>One query hit: where, the surface normal there, how far along the query, and what was hit.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public GameObject gameObject => collider.GameObject;
    public Transform transform => collider.Transform;
}
