/*
 * Checks the enemy's state machine and its link to the alarm without a level, navigation or
 * weapons. Rig wires one bare EnemyAI under a LevelStep, with shared health and alarm variables
 * the tests write to, and records the state changes and alarms it raises. The first test feeds the
 * rig a string of one-letter actions and compares the recorded events; the second moves the step
 * through Begin and End and counts the alarms that get through.
 */
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using State = Breachline.Game.enemies.EnemyAI.State;

namespace Breachline.Game.Tests.enemies;

public sealed class EnemyAITests
{
    private sealed class Rig
    {
        public readonly Engine Engine = new(1, new Log { WriteToStderr = false });
        public readonly SharedVariable<int> Health = new() { initialValue = 3 };
        public readonly SharedVariable<bool> Alarm = new();
        public readonly EnemyAI AI;
        public readonly LevelStep Step;
        public readonly List<string> Events = new();
        public int Alarms;

        public Rig()
        {
            // The binder gets its alarm before the enemy exists, and the enemy is a child of the
            // step because the step decides when alarms reach it. Health and listeners are
            // attached before the single frame at the end, so that frame already runs on the
            // finished set-up.
            using var _ = Engine.MakeCurrent();
            new GameObject("Binder").AddComponent<GlobalBinder>().alarm = Alarm;
            Step = new GameObject("Step").AddComponent<LevelStep>();
            var enemy = new GameObject("Enemy", Step.Transform);
            AI = enemy.AddComponent<EnemyAI>();
            AI.health = new SharedReference<int>(Health);
            AI.OnAIStateChange += s => Events.Add(s.ToString());
            AI.OnAlarm += () => Alarms++;
            Engine.Step(1f / 60f);
        }

        /// <summary>
        /// Letters for states request a change directly, while K and h only lower health and leave
        /// the enemy to find its own death. A letter not listed here does nothing, so a typo in a
        /// case passes silently through this method.
        /// </summary>
        public void Do(char action)
        {
            using var _ = Engine.MakeCurrent();
            switch (action)
            {
                case 'I': AI.ChangeAIState(State.Idle); break;
                case 'A': AI.ChangeAIState(State.Alarm); break;
                case 'M': AI.ChangeAIState(State.Move); break;
                case 'F': AI.ChangeAIState(State.Fire); break;
                case 'D': AI.ChangeAIState(State.Dead); break;
                // A lethal hit that overshoots: 3 down to -5 in one go.
                case 'K': Health.Value -= 8; break;
                case 'h': Health.Value -= 1; break;
            }
        }
    }

    [Theory]
    [InlineData("AMF", "Alarm Move Fire", State.Fire)]
    [InlineData("MFMF", "Move Fire Move Fire", State.Fire)]
    [InlineData("FF", "Fire", State.Fire)]
    [InlineData("I", "", State.Idle)]
    [InlineData("K", "Dead", State.Dead)]
    [InlineData("MK", "Move Dead", State.Dead)]
    [InlineData("FKIAMF", "Fire Dead", State.Dead)]
    [InlineData("FKK", "Fire Dead", State.Dead)]
    [InlineData("hhF", "Fire", State.Fire)]
    [InlineData("hhhF", "Dead", State.Dead)]
    [InlineData("DK", "Dead", State.Dead)]
    public void State_changes_follow_the_one_rule_and_Dead_is_final(string actions, string events, State final)
    {
        var rig = new Rig();
        foreach (var a in actions) rig.Do(a);
        Assert.Equal(events, string.Join(' ', rig.Events));
        Assert.Equal(final, rig.AI.AIState);
    }

    [Fact]
    public void The_alarm_reaches_the_enemy_only_while_its_step_runs()
    {
        var rig = new Rig();
        rig.Alarm.Value = true;
        Assert.Equal(0, rig.Alarms);
        using (rig.Engine.MakeCurrent()) rig.Step.Begin();
        // Begin clears an alarm left over from before the step, so the enemy starts it unalarmed.
        Assert.False(rig.Alarm.Value);
        rig.Alarm.Value = true;
        rig.Alarm.Value = false;
        rig.Alarm.Value = true;
        // Three writes give two alarms: only the changes to true count, not the one to false.
        Assert.Equal(2, rig.Alarms);
        using (rig.Engine.MakeCurrent()) rig.Step.End();
        rig.Alarm.Value = true;
        Assert.Equal(2, rig.Alarms);
    }
}
