using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Rendering;

/// <summary>
/// A component that knows a smoother pose to draw than its transform holds, e.g. a rigid body
/// that writes its transform at each physics step and blends between the last two steps by
/// <c>Time.physicsInterpolation</c>. A <see cref="MeshRenderer"/> on the provider's object or any
/// descendant is drawn as if the provider's transform were at that pose; the transform itself is
/// never written by drawing. The provider is looked up when the renderer is enabled.
/// </summary>
public interface IRenderPoseProvider
{
    /// <summary>The transform whose pose is replaced (the component's own transform).</summary>
    Transform Transform { get; }

    /// <summary>The world matrix (row-vector, like <see cref="Transform.LocalToWorldMatrix"/>) to draw at; false to draw the transform as it is.</summary>
    bool TryGetRenderPose(out Matrix4x4 localToWorld);
}
