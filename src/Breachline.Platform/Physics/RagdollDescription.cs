using Breachline.Platform.Content;

namespace Breachline.Platform.Physics;

/// <summary>
/// A figure's ragdoll as data: its parts, root first, each hanging from the nearest listed part above
/// its bone. A new figure's ragdoll is a new file of these.
/// </summary>
public sealed class RagdollDescription : Asset
{
    [MinCount(1)] public List<RagdollPart> parts = new();
    /// <summary>Drag of every part in 1/s: a little keeps a limp body from swinging on for ever.</summary>
    [Min(0)] public float drag = 0.05f;
    [Min(0)] public float angularDrag = 2f;
    /// <summary>Angular speed cap in rad/s: a blast spins a light forearm hard enough to flick through its limits in one step.</summary>
    [Min(0, exclusive: true)] public float maxAngularVelocity = 25f;
    /// <summary>Once the root part has come to rest (slower than <see cref="restSpeed"/> in m/s), every
    /// part takes these drags instead, so that an arm propped up on its limit or a limb rocking on the
    /// ground settles and the body sleeps; moving four times as fast again (another blast) gives the
    /// parts their own drags back.</summary>
    [Min(0, exclusive: true)] public float restSpeed = 0.25f;
    [Min(0)] public float restDrag = 3f;
    [Min(0)] public float restAngularDrag = 16f;

    protected internal override void OnLoaded()
    {
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p.bone.Length == 0) throw Problem(i, "bone", "expected the path of a bone, got an empty string");
            if (i == 0 && p.joint != RagdollJointKind.None)
                throw Problem(0, "joint", $"the first part is the root and hangs from nothing: expected \"None\", got \"{p.joint}\"");
            if (i > 0 && p.joint == RagdollJointKind.None) throw Problem(i, "joint", "expected \"BallSocket\" or \"Hinge\": only the first part hangs from nothing");
            if (p.twistMin > p.twistMax) throw Problem(i, "twistMin", $"expected at most twistMax ({p.twistMax}), got {p.twistMin}");
            if (p.minAngle > p.maxAngle) throw Problem(i, "minAngle", $"expected at most maxAngle ({p.maxAngle}), got {p.minAngle}");
        }
    }

    // Ids are "<file path without extension>/<name>": the file and the JSON path follow from it.
    private ContentException Problem(int part, string field, string message)
    {
        var slash = Id.LastIndexOf('/');
        var file = slash > 0 ? Id[..slash] + ".json" : Id;
        var name = slash > 0 ? Id[(slash + 1)..] : Id;
        return new ContentException([new ContentProblem(file, $"$.assets.{name}.fields.parts[{part}].{field}", message)]);
    }
}
