using Breachline.Game.flow;
using Breachline.Platform.Content;
using Breachline.Platform.Navigation;
using Breachline.Platform.Objects;

namespace Breachline.Game.enemies;

/// <summary>
/// The enemies' own rules for content, checked at start-up on each built template: an enemy tank
/// has a cover behaviour and a mover (and, placed in a level, cover points, or it would never fire),
/// its wheels and tracks are its own; a patrol that names a point container has points in it and
/// a mover to walk them; every navigation agent walks a surface that a baker makes (the level's own
/// baker in a level, some baker in the content elsewhere).
/// </summary>
public static class EnemyContentCheck
{
    /// <summary>Appends the problems of one built template, whose root is <paramref name="root"/>.</summary>
    public static void Check(string templateId, GameObject root, IReadOnlyCollection<int> bakedAnywhere, List<string> problems)
    {
        var inLevel = root.GetComponent<Level>() != null;
        var file = templateId + ".json";
        var tanks = new List<EnemyTankController>();
        root.GetComponentsInChildren(tanks, true);
        foreach (var tank in tanks) CheckTank(file, tank, inLevel, problems);
        var patrols = new List<EnemyPatrol>();
        root.GetComponentsInChildren(patrols, true);
        foreach (var patrol in patrols) CheckPatrol(file, patrol, problems);
        var bakers = new List<LevelNavMeshBaker>();
        if (inLevel) root.GetComponentsInChildren(bakers, true);
        var agents = new List<NavMeshAgent>();
        root.GetComponentsInChildren(agents, true);
        foreach (var agent in agents)
        {
            var type = agent.agentTypeID;
            var baked = inLevel ? bakers.Exists(b => b.Bakes(type)) : type == 0 || Contains(bakedAnywhere, type);
            if (baked) continue;
            var where = inLevel ? "the level's LevelNavMeshBaker" : "any LevelNavMeshBaker in the content";
            problems.Add(Problem(file, agent, "fields.agentTypeID", $"expected an agent type that {where} bakes, found {type}"));
        }
    }

    /// <summary>The agent types the bakers of <paramref name="roots"/> make surfaces for.</summary>
    public static void AddBakedTypes(GameObject root, HashSet<int> into)
    {
        var bakers = new List<LevelNavMeshBaker>();
        root.GetComponentsInChildren(bakers, true);
        foreach (var b in bakers)
        {
            into.Add(0);
            foreach (var t in b.agentTypes)
                if (t != null) into.Add(t.agentTypeID);
        }
    }

    private static void CheckTank(string file, EnemyTankController tank, bool inLevel, List<string> problems)
    {
        var cover = tank.GetComponent<CoverBehaviour>();
        if (cover == null)
            problems.Add(Problem(file, tank, "", "expected a CoverBehaviour beside the EnemyTankController (the alarm reads it), found none"));
        else if (inLevel && (cover.coverPoints == null || cover.coverPoints.Transform.ChildCount == 0))
            problems.Add(Problem(file, cover, "fields.coverPoints", "expected a point container with at least one cover point (a tank fires only from its cover points), found none"));
        if (tank.movementHandler == null)
            problems.Add(Problem(file, tank, "fields.movementHandler", "expected the tank's NavMeshMover, found none"));
        // Another object's part would be turned by two owners at once, or by a tank that is not there.
        for (var i = 0; i < tank.wheels.Count; i++)
            if (!IsPartOf(tank.wheels[i], tank.Transform))
                problems.Add(Problem(file, tank, $"fields.wheels[{i}]", $"expected a wheel of this tank (one of its descendants), found \"{tank.wheels[i]?.GameObject.Name}\""));
        for (var i = 0; i < tank.tracks.Count; i++)
            if (!IsPartOf(tank.tracks[i]?.Transform, tank.Transform))
                problems.Add(Problem(file, tank, $"fields.tracks[{i}]", $"expected a track renderer of this tank (one of its descendants), found \"{tank.tracks[i]?.GameObject.Name}\""));
    }

    private static void CheckPatrol(string file, EnemyPatrol patrol, List<string> problems)
    {
        if (patrol.pointContainer == null) return;
        if (patrol.pointContainer.Transform.ChildCount == 0)
            problems.Add(Problem(file, patrol, "fields.pointContainer", $"expected a point container with at least one patrol point, found \"{patrol.pointContainer.GameObject.Name}\" empty"));
        if (patrol.GetComponent<IMoveable>() == null)
            problems.Add(Problem(file, patrol, "", "expected a mover (NavMeshMover) beside the EnemyPatrol to walk its points, found none"));
    }

    private static bool IsPartOf(Transform? part, Transform owner)
    {
        if (part == null || part == owner) return false;
        for (var t = part.Parent; t != null; t = t.Parent)
            if (t == owner) return true;
        return false;
    }

    private static bool Contains(IReadOnlyCollection<int> set, int value)
    {
        foreach (var v in set)
            if (v == value) return true;
        return false;
    }

    private static string Problem(string file, Component c, string field, string message)
    {
        var at = $"{ChapterContentCheck.PathOf(c.Transform)}.components[{ChapterContentCheck.IndexOf(c.GameObject, c)}]";
        return new ContentProblem(file, field.Length > 0 ? at + "." + field : at, $"{c.GameObject.Name}: {message}").ToString();
    }
}
