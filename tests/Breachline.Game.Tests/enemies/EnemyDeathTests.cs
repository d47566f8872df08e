/*
 * Checks what an enemy's death or removal does to the kill count, to the level step's list of
 * targets and to the body. The tests spawn enemies into an EnemyScene, hurt them through Blast and
 * compare Kills with a value read beforehand. A death leaves the target list at once, but the step
 * ends only on a later frame and only after it has begun, so the order of Begin, Blast and
 * stepping matters. The last test measures the fallen figure instead.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.tank;
using Breachline.Platform.Objects;
using State = Breachline.Game.enemies.EnemyAI.State;

namespace Breachline.Game.Tests.enemies;

[Collection(EnemySceneCollection.Name)]
public sealed class EnemyDeathTests
{
    /// <summary>
    /// Hits each enemy in turn within the same frame, with no step in between, which is how one
    /// explosion reaches several targets.
    /// </summary>
    private static void Blast(EnemyScene s, int damage, params GameObject[] enemies)
    {
        using var _ = s.Engine.MakeCurrent();
        foreach (var e in enemies) e.GetComponent<DamageReceiver>()!.Hit(damage);
    }

    /// <summary>
    /// The count is shared between enemies, so it can be read through one that was not hit. Compare
    /// it with an earlier reading rather than with zero.
    /// </summary>
    private static int Kills(GameObject enemy) => enemy.GetComponent<Enemy>()!.killAmount!.Value;

    [Fact]
    public void Two_enemies_killed_by_one_blast_count_once_each_and_the_step_ends_on_the_next_frame()
    {
        var s = new EnemyScene();
        var a = s.Spawn("Soldier", new Vector3(-3f, 0f, 20f));
        var b = s.Spawn("Soldier", new Vector3(3f, 0f, 20f));
        s.BeginAndAlarm();
        var before = Kills(a);
        Assert.Equal(2, s.Step.Targets.Count);
        Blast(s, 40, a, b);
        // A second shell on the bodies changes nothing.
        Blast(s, 40, a, b);
        Assert.Equal(before + 2, Kills(a));
        Assert.Empty(s.Step.Targets);
        Assert.Equal(State.Dead, EnemyScene.AI(a).AIState);
        // The list is already empty, but the step has not ended: that waits for the next frame.
        Assert.False(s.Step.IsEnded);
        s.Step1();
        Assert.True(s.Step.IsEnded);
        // Dead enemies stay where they fell.
        Assert.False(a.IsDestroyed);
    }

    [Fact]
    public void An_enemy_killed_while_running_to_cover_stops_and_dies_once()
    {
        var s = new EnemyScene();
        var soldier = s.Spawn("Soldier", new Vector3(0f, 0f, 25f), new Vector3(8f, 0f, 30f));
        // The second soldier keeps a target in the step, so the first death alone must not end it.
        var other = s.Spawn("Soldier", new Vector3(-5f, 0f, 25f));
        var ai = EnemyScene.AI(soldier);
        var states = new List<State>();
        ai.OnAIStateChange += states.Add;
        s.BeginAndAlarm();
        s.StepSeconds(0.5f);
        Assert.Equal(State.Move, ai.AIState);
        var moved = soldier.Transform.Position;
        Assert.True(Vector3.Distance(moved, new Vector3(0f, 0f, 25f)) > 0.3f);
        var before = Kills(soldier);
        Blast(s, 200, soldier);
        Assert.Equal(before + 1, Kills(soldier));
        Assert.Equal(State.Dead, ai.AIState);
        Assert.Single(s.Step.Targets);
        s.StepSeconds(1f);
        // Up to 0.6 of drift is allowed for the body's fall; a soldier still running to cover for
        // a second would be expected to go further.
        Assert.True(Vector3.Distance(moved, soldier.Transform.Position) < 0.6f);
        Assert.False(soldier.GetComponent<CoverBehaviour>()!.IsRunning);
        Assert.Equal(1, states.Count(x => x == State.Dead));
        // The interrupted cover run may report Idle at most once, and it must not bring a second
        // Dead with it.
        Assert.True(states.Count(x => x == State.Idle) <= 1);
        Assert.False(s.Step.IsEnded);
        Blast(s, 40, other);
        s.Step1(2);
        Assert.True(s.Step.IsEnded);
    }

    [Fact]
    public void Removal_alive_counts_once_removal_after_death_or_before_registering_counts_nothing()
    {
        var s = new EnemyScene();
        var alive = s.Spawn("Soldier", new Vector3(-3f, 0f, 20f));
        var dead = s.Spawn("Soldier", new Vector3(3f, 0f, 20f));
        var keep = s.Spawn("Soldier", new Vector3(0f, 0f, 22f));
        // These frames let the three soldiers register with the step; an enemy removed before that
        // would not count.
        s.Step1(2);
        var before = Kills(alive);
        Blast(s, 40, dead);
        EngineObject.Destroy(alive);
        EngineObject.Destroy(dead);
        s.Step1();
        // The blast counts one and the removal of the living soldier counts one; removing the body
        // adds nothing. The total is read through the soldier that remains, since the other two
        // are destroyed.
        Assert.Equal(before + 2, Kills(keep));
        Assert.Single(s.Step.Targets);

        // Switched off before its first frame: it never registered, so its removal is nothing.
        GameObject late;
        // Spawning and switching off happen with no step between them, so the soldier never gets
        // an active frame in which to register.
        using (s.Engine.MakeCurrent())
        {
            late = s.Spawn("Soldier", new Vector3(5f, 0f, 20f));
            late.SetActive(false);
        }
        s.Step1(2);
        EngineObject.Destroy(late);
        s.Step1();
        Assert.Equal(before + 2, Kills(keep));
        Assert.Single(s.Step.Targets);
    }

    [Fact]
    public void Enemies_of_a_step_not_yet_begun_leave_it_without_ending_it_and_it_ends_when_it_begins()
    {
        var s = new EnemyScene();
        var a = s.Spawn("Soldier", new Vector3(0f, 0f, 20f));
        s.Step1(2);
        Blast(s, 40, a);
        s.Step1(3);
        Assert.Empty(s.Step.Targets);
        // An empty list does not end a step that has not begun. Begin below finds it still empty,
        // and the step then ends within the next frames.
        Assert.False(s.Step.IsEnded);
        using (s.Engine.MakeCurrent()) s.Step.Begin();
        s.Step1(2);
        Assert.True(s.Step.IsEnded);
    }

    [Fact]
    public void A_step_that_begins_with_no_targets_ends_on_the_next_frame()
    {
        var s = new EnemyScene();
        s.Step1(2);
        using (s.Engine.MakeCurrent()) s.Step.Begin();
        // Begin itself must not end the step, even with nothing to kill; the end comes from the
        // stepping that follows.
        Assert.False(s.Step.IsEnded);
        s.Step1(2);
        Assert.True(s.Step.IsEnded);
    }

    // A body lies down whole: its rifle went with the torso's forward axis, which the fall on the
    // back turns upright, and stood on the corpse like a post.
    [Theory]
    [InlineData("Soldier")]
    [InlineData("SWAT")]
    public void Nothing_of_a_fallen_enemy_stands_up_from_the_body(string kind)
    {
        var s = new EnemyScene();
        var enemy = s.Spawn(kind, new Vector3(0f, 0f, 20f));
        // A living second soldier keeps the step from running out of targets while the body falls.
        var other = s.Spawn("Soldier", new Vector3(-6f, 0f, 20f));
        s.BeginAndAlarm();
        s.StepSeconds(1f);
        var body = enemy.Transform.Find("Body")!.GameObject;
        var standing = FigureBounds.Of(body);
        // Measuring the standing figure first proves that the bounds cover the whole body;
        // otherwise a low reading after the fall could mean that nothing was measured.
        Assert.True(standing.max.Y > 1.7f, $"standing figure top {standing.max.Y}");
        Blast(s, 200, enemy);
        // A limp body can sink to its knees and sit back on its heels a moment before it tips over.
        s.StepSeconds(4f);
        // Heights are taken from the enemy's own root, and each part is checked separately so that
        // a failure names the one that sticks up.
        var ground = enemy.Transform.Position.Y;
        foreach (var (part, top) in FigureBounds.Tops(body))
            Assert.True(top - ground < 0.6f, $"{kind} {part} reaches {top - ground:0.00} m above the ground");
        _ = other;
    }
}
