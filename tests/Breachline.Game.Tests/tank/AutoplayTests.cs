/*
 * Lets an autoplay bot fight a small scene to show that the tank can be played through its normal
 * input. The bot replaces the engine's input source, and the scene is stepped until each target's
 * health is used up or the time limit passes. The bot is thus judged by results: targets cleared
 * and shots spent.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.tank;

public sealed class AutoplayTests
{
    [Fact]
    public void The_bot_clears_a_stop_of_static_targets_near_and_far_through_the_player_controls()
    {
        var s = new TankScene(controls: true);
        s.Asset<SharedVariable<bool>>("assets/flow/binder/isPlaying").Value = true;
        var bot = new TankAutoplay(s.Engine, s.Input);
        s.Engine.InputSource = bot;
        var targets = new List<DamageReceiver>();
        using (s.Engine.MakeCurrent())
        {
            foreach (var (name, at) in new[] { ("Left", new Vector3(-25, 1.5f, 30)), ("Right", new Vector3(20, 1.5f, 35)), ("Far", new Vector3(8, 2f, 110)) })
            {
                var go = new GameObject(name) { Tag = "Target" };
                go.Transform.Position = at;
                go.AddComponent<BoxCollider>().size = new Vector3(2.5f, 3f, 2.5f);
                var r = go.AddComponent<DamageReceiver>();
                // Each target gets its own health of 30, so damage to one doesn't lower another's.
                r.health = new SharedReference<int>(30);
                targets.Add(r);
            }
        }
        s.StepSeconds(0.5f);
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        var cleared = s.StepUntil(() => targets.TrueForAll(t => t.Health <= 0), 40f);
        Assert.True(cleared, $"left standing: {string.Join(", ", targets.FindAll(t => t.Health > 0).ConvertAll(t => t.Name))}; shots {s.Gun.ShotsFired}");
        // Three targets set the lower bound; the upper one allows some misses but not blind
        // firing.
        Assert.InRange(s.Gun.ShotsFired, 3, 8);
        Assert.True(bot.ShotsRequested >= s.Gun.ShotsFired);
    }
}
