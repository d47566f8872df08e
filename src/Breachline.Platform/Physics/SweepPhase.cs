using System.Reflection;
using Jitter2;

namespace Breachline.Platform.Physics;

/// <summary>
/// Tells whether the engine underneath is sweeping its swept bodies right now. The pair filter is asked
/// the same question for ordinary contacts and for sweeps, and only this tells the two apart, so that
/// limbs falling together can skip sweeping against each other while still touching. The engine keeps
/// the flag to itself; when a version of it no longer has the flag, every pair is swept as before.
/// </summary>
internal static class SweepPhase
{
    private static readonly Func<World, bool>? _isSweeping = typeof(World)
        .GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.NonPublic)?
        .GetMethod?.CreateDelegate<Func<World, bool>>();

    /// <summary>False when the engine does not expose the phase: sweeps then see every pair.</summary>
    public static bool Known => _isSweeping != null;

    public static bool IsSweeping(World world) => _isSweeping != null && _isSweeping(world);
}
