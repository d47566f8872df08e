/*
 * Puts three soldiers and a barrel before the bot, then asks AutoplayBlastChoice whether the
 * barrel is a better target than the soldier the picker found nearest. The alarm and two steps
 * come before the question, so the choice is made in a running scene.
 */
using System.Numerics;
using Breachline.Game.tank;
using Breachline.Game.Tests.enemies;
using Breachline.Game.world;
using Breachline.Platform.Objects;

namespace Breachline.Game.Tests.world;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with one another.
/// </summary>
[Collection(EnemySceneCollection.Name)]
public sealed class AutoplayBlastChoiceTests
{
    // Soldiers 25 m out; a barrel among them, or off to one side where its blast reaches one only.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(9f, false)]
    public void The_bot_aims_at_a_barrel_whose_blast_takes_down_more_soldiers_than_a_shell_at_the_nearest(float barrelX, bool choosesBarrel)
    {
        var s = new EnemyScene();
        // A barrel at x = 0 is 2.5 to 3.7 m from all three soldiers; at x = 9 the closest is about
        // 5.6 m away and the others more than 9 m.
        s.Spawn("Soldier", new Vector3(-3.5f, 0f, 25f));
        s.Spawn("Soldier", new Vector3(3.5f, 0f, 25f));
        s.Spawn("Soldier", new Vector3(0f, 0f, 28.5f));
        GameObject barrel;
        using (s.Engine.MakeCurrent())
            barrel = s.Engine.Instantiate(s.World.Catalog.GetTemplate("templates/world/Barrel"), new Vector3(barrelX, 0f, 26f), Quaternion.Identity, s.Step.Transform);
        s.BeginAndAlarm();
        s.Step1(2);
        DamageReceiver? chosen;
        using (s.Engine.MakeCurrent())
        {
            var picker = new AutoplayTargetPicker(s.Engine);
            var direct = picker.Nearest(s.World.Controller);
            Assert.NotNull(direct);
            chosen = new AutoplayBlastChoice(s.Engine).Better(s.World.Controller, direct, picker);
        }
        Assert.Equal(choosesBarrel, chosen == barrel.GetComponent<DamageReceiver>());
    }
}
