using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Animation;

/// <summary>
/// The part names and rest layout of our primitive-built people. Parts are empty objects placed at
/// their joints (a leg's origin is its hip, an arm's its shoulder), so meshes hung below them swing
/// about the joint. Every part rests unrotated; clips in <see cref="HumanoidClips"/> rely on that.
/// </summary>
public static class HumanoidRig
{
    public const string Hips = "Hips";
    public const string Torso = "Hips/Torso";
    public const string Head = "Hips/Torso/Head";
    public const string ArmLeft = "Hips/Torso/ArmL";
    public const string ArmRight = "Hips/Torso/ArmR";
    public const string LegLeft = "Hips/LegL";
    public const string LegRight = "Hips/LegR";
    public const string ForearmLeft = "Hips/Torso/ArmL/ForearmL";
    public const string ForearmRight = "Hips/Torso/ArmR/ForearmR";
    public const string ShinLeft = "Hips/LegL/ShinL";
    public const string ShinRight = "Hips/LegR/ShinR";

    public static readonly Vector3 HipsRest = new(0f, 1f, 0f);
    public static readonly Vector3 TorsoRest = new(0f, 0.1f, 0f);
    public static readonly Vector3 HeadRest = new(0f, 0.62f, 0f);
    public static readonly Vector3 ArmLeftRest = new(-0.26f, 0.5f, 0f);
    public static readonly Vector3 ArmRightRest = new(0.26f, 0.5f, 0f);
    public static readonly Vector3 LegLeftRest = new(-0.12f, -0.04f, 0f);
    public static readonly Vector3 LegRightRest = new(0.12f, -0.04f, 0f);
    /// <summary>Elbow below the shoulder and knee below the hip: the clips leave them straight, a ragdoll bends them.</summary>
    public static readonly Vector3 ForearmRest = new(0f, -0.27f, 0f);
    public static readonly Vector3 ShinRest = new(0f, -0.45f, 0f);

    /// <summary>Creates the joint objects under <paramref name="root"/>; returns the hips.</summary>
    public static Transform Build(Engine engine, Transform root)
    {
        var hips = Part(engine, "Hips", root, HipsRest);
        var torso = Part(engine, "Torso", hips, TorsoRest);
        Part(engine, "Head", torso, HeadRest);
        Part(engine, "ForearmL", Part(engine, "ArmL", torso, ArmLeftRest), ForearmRest);
        Part(engine, "ForearmR", Part(engine, "ArmR", torso, ArmRightRest), ForearmRest);
        Part(engine, "ShinL", Part(engine, "LegL", hips, LegLeftRest), ShinRest);
        Part(engine, "ShinR", Part(engine, "LegR", hips, LegRightRest), ShinRest);
        return hips;
    }

    private static Transform Part(Engine engine, string name, Transform parent, Vector3 localPosition)
    {
        var t = engine.CreateObject(name, parent).Transform;
        t.LocalPosition = localPosition;
        return t;
    }
}
