/*
 * Tests how breakable props come apart: what a bullet's blow or a blast does to the pieces, when
 * held pieces come loose, and when debris is cleared away. A held piece is a kinematic Rigidbody,
 * so most checks read isKinematic to tell standing from loose. Simple cases use a prop built by
 * Make or a lone piece in a BlastWorld; others use the real brick wall, a tank shell or an enemy
 * bullet. Scenes are stepped before the first blow so that new components have started, and again
 * afterwards so that physics can act.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.tank;
using Breachline.Game.world;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.world;

public sealed class DestructibleTests
{
    /// <summary>
    /// The prop's controller with the parts a test watches: the intact body, the loose pieces in
    /// the order given to Make, and the event raised on breaking.
    /// </summary>
    private sealed record Prop(DestructibleController Controller, GameObject Intact, Rigidbody[] Pieces, SharedEvent Broke);

    /// <summary>A prop whose broken version is loose floating blocks (no gravity) at the given places.</summary>
    private static Prop Make(BlastWorld w, params Vector3[] pieces)
    {
        // Made outside the callback and returned with the prop, so a test can register its
        // listeners before the first blow.
        var broke = new SharedEvent();
        return w.Do(() =>
        {
            var root = new GameObject("Prop");
            var intact = new GameObject("Intact", root.Transform) { Tag = ExplosionTrigger.DestructibleTag };
            intact.Transform.Position = new Vector3(0f, 1f, 0f);
            intact.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 0.4f);
            var broken = new GameObject("Pieces", root.Transform);
            var bodies = new Rigidbody[pieces.Length];
            for (var i = 0; i < pieces.Length; i++)
            {
                var p = new GameObject("Piece " + i, broken.Transform);
                p.Transform.Position = pieces[i];
                p.AddComponent<BoxCollider>().size = new Vector3(0.2f);
                bodies[i] = p.AddComponent<Rigidbody>();
                bodies[i].mass = 10f;
                // Without gravity, a piece's speed can come only from the blow.
                bodies[i].useGravity = false;
            }
            var c = root.AddComponent<DestructibleController>();
            c.staticObject = intact;
            // The pieces are left active here; it is the controller that hides them until the prop
            // breaks, as the first test checks.
            c.dynamicObject = broken;
            c.wallBrokeEvent = broke;
            return new Prop(c, intact, bodies, broke);
        });
    }

    [Fact]
    public void A_bullets_blow_pushes_pieces_by_their_nearness_and_frees_none_that_are_held()
    {
        var w = new BlastWorld();
        var hit = new Vector3(0f, 1f, 2f);
        // The pieces lie 0, 0.5, 1 and 0.3 m from the hit. The push is expected to fade evenly to
        // nothing at 1 m, giving shares of 1, 0.5 and 0; the last is near enough for a push but is
        // held.
        var prop = Make(w, hit, hit + new Vector3(0.5f, 0f, 0f), hit + new Vector3(0f, 1f, 0f), hit + new Vector3(0f, 0f, 0.3f));
        w.Do(() => prop.Pieces[3].isKinematic = true);
        w.Step(2);
        Assert.False(prop.Pieces[0].GameObject.ActiveInHierarchy);
        w.Do(() => prop.Controller.Hit(500f, Vector3.UnitX, hit));
        w.Step();
        Assert.True(prop.Pieces[0].GameObject.ActiveInHierarchy);
        Assert.False(prop.Intact.ActiveInHierarchy);
        var full = prop.Pieces[0].velocity.X;
        Assert.True(full > 0.1f, $"the struck piece moved at {full}");
        // Taking the ratio to the struck piece cancels force and mass, so the test checks only how
        // the push fades with distance.
        Assert.Equal(0.5f, prop.Pieces[1].velocity.X / full, 2);
        Assert.Equal(0f, prop.Pieces[2].velocity.Length());
        Assert.True(prop.Pieces[3].isKinematic);
    }

    [Fact]
    public void Every_blow_breaks_the_prop_again_and_a_blast_frees_and_throws_only_the_pieces_in_reach()
    {
        var w = new BlastWorld();
        var prop = Make(w, new Vector3(0f, 1f, 0f), new Vector3(6f, 1f, 0f));
        // All pieces start held, so that a release by the blast can be told from a piece that was
        // loose anyway.
        foreach (var p in prop.Pieces) w.Do(() => p.isKinematic = true);
        var order = new List<string>();
        // Both listeners write to one list, which fixes their order: the event is raised before
        // the callback runs.
        prop.Broke.Register(() => order.Add("event"));
        prop.Controller.OnBroke = () => order.Add("callback");
        w.Step(2);
        // Out of reach of every piece: still a break.
        w.Do(() => prop.Controller.Destruct(8000f, new Vector3(0f, 1f, -20f), 3f, 3f));
        Assert.Equal(["event", "callback"], order);
        Assert.True(prop.Controller.IsBroken);
        Assert.True(prop.Pieces[0].isKinematic);
        // This blast is about 1.1 m from the first piece and over 6 m from the second, with a
        // reach of 3 m. It sits below the pieces, so the throw has an upward part.
        w.Do(() => prop.Controller.Destruct(8000f, new Vector3(0f, 0.5f, -1f), 3f, 3f));
        w.Step();
        // Two breaks with two entries each; the wallsBroken counter checked at the end still
        // counts the prop once.
        Assert.Equal(4, order.Count);
        Assert.False(prop.Pieces[0].isKinematic);
        Assert.True(prop.Pieces[0].velocity.Y > 0.5f, "the piece in reach was not thrown upwards");
        Assert.True(prop.Pieces[1].isKinematic);
        Assert.Equal(1, w.Counters.Get("wallsBroken"));
    }

    [Fact]
    public void Pieces_cleared_away_are_skipped_by_later_blows()
    {
        var w = new BlastWorld();
        var prop = Make(w, new Vector3(0f, 1f, 0f), new Vector3(0.2f, 1f, 0f), new Vector3(0.4f, 1f, 0f));
        w.Step(2);
        w.Do(prop.Controller.DestroyPieces);
        // Pieces are removed one after another. Just past the first delay the first is gone and
        // the last still there, so the blows below meet a list that is partly destroyed.
        w.StepSeconds(DestructibleController.PieceRemovalDelay + 0.15f);
        Assert.True(prop.Pieces[0].IsDestroyed);
        Assert.False(prop.Pieces[2].IsDestroyed);
        w.Do(() => prop.Controller.Hit(500f, Vector3.UnitX, new Vector3(0f, 1f, 0f)));
        w.Do(() => prop.Controller.Destruct(5000f, new Vector3(0f, 1f, 0f), 3f, 3f));
        w.StepSeconds(0.5f);
        // The blows must not stop the clearing: the remaining pieces still go.
        foreach (var p in prop.Pieces) Assert.True(p.IsDestroyed);
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>A held piece 1 m above the ground and a free ball flying at it from the side.</summary>
    [Theory]
    [InlineData(1.5f, false, true)]
    [InlineData(1.49f, false, false)]
    [InlineData(4f, true, false)]
    public void A_held_piece_comes_loose_at_a_contact_of_at_least_one_and_a_half_metres_a_second_not_from_a_fellow_piece(float speed, bool ballIsPiece, bool freed)
    {
        var w = new BlastWorld();
        Rigidbody piece = null!, ball = null!;
        w.Do(() =>
        {
            // The layer marks a fellow piece: giving the ball the same one is enough for its
            // contact to be ignored, even at 4 m/s.
            var go = new GameObject("Piece") { Layer = w.Engine.Physics().Layers.NameToLayer(Fragment.FragmentLayer) };
            go.Transform.Position = new Vector3(0f, 1f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(0.6f);
            piece = go.AddComponent<Rigidbody>();
            go.AddComponent<Fragment>();
            var b = new GameObject("Ball");
            if (ballIsPiece) b.Layer = go.Layer;
            // The ball starts 0.5 m short of the piece's face and, at 1.5 m/s, arrives after a
            // third of a second. It has no gravity or drag, so it touches at the speed it was
            // given.
            b.Transform.Position = new Vector3(-1f, 1f, 0f);
            b.AddComponent<SphereCollider>().radius = 0.2f;
            ball = b.AddComponent<Rigidbody>();
            ball.useGravity = false;
            ball.drag = 0f;
        });
        w.Step(2);
        // Nothing above made the piece kinematic; Fragment holds it by itself.
        Assert.True(piece.isKinematic);
        w.Do(() => ball.velocity = new Vector3(speed, 0f, 0f));
        w.StepSeconds(1f);
        Assert.Equal(freed, !piece.isKinematic);
    }

    /// <summary>A held piece facing +z and a loose body behind it (towards −z) at the given gap.</summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(4f, false)]
    public void A_held_piece_comes_loose_when_a_loose_body_leans_behind_it_but_not_for_one_far_behind(float gap, bool freed)
    {
        var w = new BlastWorld();
        Rigidbody piece = null!;
        w.Do(() =>
        {
            var go = new GameObject("Piece");
            go.Transform.Position = new Vector3(0f, 1f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(0.6f);
            piece = go.AddComponent<Rigidbody>();
            go.AddComponent<Fragment>();
            var behind = new GameObject("Loose");
            // Half the piece (0.3) and half the loose box (0.5) are added to the gap, so gap is
            // the clear space between the faces: 0.3 puts the centre at −1.1.
            behind.Transform.Position = new Vector3(0f, 1f, -0.3f - gap - 0.5f);
            behind.AddComponent<BoxCollider>().size = new Vector3(1f);
            var body = behind.AddComponent<Rigidbody>();
            // The loose body floats where it is and does not touch the piece, so a release comes
            // from its nearness and not from a contact.
            body.useGravity = false;
        });
        w.StepSeconds(0.5f);
        Assert.Equal(freed, !piece.isKinematic);
    }

    [Fact]
    public void A_broken_wall_stands_until_a_piece_goes_and_then_the_pieces_above_it_follow()
    {
        var w = new BlastWorld();
        var wall = w.Spawn("templates/world/BrickWall", Vector3.Zero);
        var controller = wall.GetComponent<DestructibleController>()!;
        w.Step(2);
        // Broken without a blow, so no force reaches the pieces and one that falls has done so by
        // itself.
        w.Do(controller.Broke);
        w.StepSeconds(1f);
        Assert.All(controller.Parts, p => Assert.True(p.isKinematic, $"{p.Name} fell by itself"));

        // The middle of the bottom course goes: the pieces standing on it follow, up to the top.
        var bottom = controller.Parts[2];
        // Collected while the wall still stands, because the positions change once pieces fall.
        // The column is what lies higher than the chosen piece and within 0.3 m of it sideways.
        var column = new List<Rigidbody>();
        foreach (var p in controller.Parts)
            if (MathF.Abs(p.position.X - bottom.position.X) < 0.3f && p.position.Y > bottom.position.Y) column.Add(p);
        // Assert.All passes on an empty list, so an empty column would make the later check
        // meaningless.
        Assert.NotEmpty(column);
        w.Do(() => bottom.isKinematic = false);
        w.StepSeconds(2f);
        Assert.All(column, p => Assert.False(p.isKinematic, $"{p.Name} still stands over a fallen piece"));
        // The fall must stay local: some piece away from the column still stands.
        Assert.Contains(controller.Parts, p => p.isKinematic);
    }

    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("Player", true)]
    [InlineData("Bullet", true)]
    public void A_loose_prop_goes_two_seconds_after_the_tank_an_enemy_or_a_bullet_touches_it(string tag, bool goes)
    {
        var w = new BlastWorld();
        GameObject prop = null!;
        w.Do(() =>
        {
            prop = new GameObject("Crate");
            prop.Transform.Position = new Vector3(0f, 0.5f, 0f);
            prop.AddComponent<BoxCollider>().size = Vector3.One;
            prop.AddComponent<Rigidbody>().mass = 5f;
            prop.AddComponent<PropAutoDestroy>();
            var ball = new GameObject("Ball") { Tag = tag };
            // The ball falls 0.7 m to the crate's top, under half a second at normal gravity.
            // Removal is thus due around 2.4 s, between the checks at 1.5 and 3.5 s. The crate
            // rests on the untagged ground throughout, which must not set it off.
            ball.Transform.Position = new Vector3(0f, 2f, 0f);
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            ball.AddComponent<Rigidbody>();
        });
        w.StepSeconds(1.5f);
        Assert.False(prop.IsDestroyed);
        w.StepSeconds(2f);
        Assert.Equal(goes, prop.IsDestroyed);
    }

    [Fact]
    public void A_tank_shell_breaks_a_wall_and_throws_the_pieces_near_its_burst()
    {
        // The tank stands 30 m back, out of the way; the shell is spawned 6 m from the wall and at
        // 60 m/s arrives in about a tenth of a second.
        var s = new TankScene(at: new Vector3(0, 0.3f, -30));
        GameObject wall;
        using (s.Engine.MakeCurrent()) wall = s.Engine.Instantiate(s.Catalog.GetTemplate("templates/world/BrickWall"), new Vector3(0f, 0f, 0f), Quaternion.Identity);
        s.Step(3);
        var controller = wall.GetComponent<DestructibleController>()!;
        TankAmmoProjectile shell;
        using (s.Engine.MakeCurrent())
        {
            var body = s.Controller.tankConfig!.ammo.SpawnProjectile(s.Engine, new Vector3(0f, 1.2f, -6f), Quaternion.Identity, s.Controller)!;
            body.velocity = new Vector3(0f, 0f, 60f);
            shell = body.GetComponent<TankAmmoProjectile>()!;
        }
        Assert.True(s.StepUntil(() => shell.HasExploded, 1f));
        s.Step(5);
        Assert.True(controller.IsBroken);
        var loose = 0;
        foreach (var p in controller.Parts) loose += p.isKinematic ? 0 : 1;
        // A lower limit and not an exact count, as the number of pieces freed depends on the
        // wall's layout and the physics.
        Assert.True(loose >= 3, $"{loose} pieces came loose");
    }

    [Fact]
    public void An_enemy_bullet_through_a_breakable_wall_strikes_it_once()
    {
        var w = new BlastWorld();
        var prop = Make(w, new Vector3(0f, 1f, 0f));
        // Each blow breaks a prop anew and raises the event again, so a bullet striking twice on
        // its way through would count 2.
        var raised = 0;
        prop.Broke.Register(() => raised++);
        w.Step(2);
        w.Do(() =>
        {
            var template = w.Catalog.GetTemplate("templates/enemies/Tracer");
            var go = EnemyObjectPool.Of(w.Engine).Spawn(template, new Vector3(0f, 1f, -6f), Quaternion.Identity, null);
            go.GetComponent<WeaponBullet>()!.Init(new Vector3(0f, 1f, 0.5f), null);
        });
        w.StepSeconds(0.5f);
        Assert.Equal(1, raised);
    }
}
