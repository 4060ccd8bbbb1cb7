/*
 * Checks how a logic entity moves when the navigation mesh and other entities limit it. A move
 * returns bits along with the resulting position: 1 for moved, 2 for clipped at the mesh's edge
 * and 4 for pushed out of another entity, while 0 means refused. The target is first brought onto
 * the mesh for navigation-bound entities and then corrected against colliding ones. At places an
 * entity and chooses by its arguments which of these limits apply. MoveToPosition carries the
 * result out, while IsCanMovePosition only reports it.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using GameFramework;

namespace Framework.Tests.Combat;

public class LogicEntityMoveTests : CollisionTestBase
{
    private static (int Bits, Vector3 Dst) Move(LogicEntity e, float x, float z, float maxDist = 0f)
    {
        var bits = e.MoveToPosition(x, 0f, z, out var dx, out var dy, out var dz, maxDist);
        return (bits, new Vector3(dx, dy, dz));
    }

    /// <summary>
    /// Takes the same arguments and gives the same tuple as Move, so the forecast and the real move
    /// can be compared directly.
    /// </summary>
    private static (int Bits, Vector3 Dst) Can(LogicEntity e, float x, float z, float maxDist = 0f)
    {
        var bits = e.IsCanMovePosition(x, 0f, z, out var dx, out var dy, out var dz, maxDist);
        return (bits, new Vector3(dx, dy, dz));
    }

    private static Vector3 Position(LogicEntity e) => new(e.GetPositionX(), e.GetPositionY(), e.GetPositionZ());

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void AnEntityBoundToNothingMovesToTheExactTarget()
    {
        var e = At(1, 0f, 0f, collide: false);
        // With neither mesh nor collision to limit it, the target is compared exactly, without a
        // tolerance.
        Assert.Equal((1, new Vector3(30f, 0f, -7f)), Move(e, 30f, -7f));
    }

    [Fact]
    public void TheMeshClipsANavigationBoundMoveAtItsEdgeOrRefusesOneFarOffIt()
    {
        Surface();
        var e = At(1, 5f, 0f, nav: true, collide: false);
        // The mesh ends at x 10, and 12 is 2 beyond it, within the default 5. The move ends at the
        // edge with bits 1 + 2 = 3.
        Assert.Equal((3, new Vector3(10f, 0f, 0f)), Move(e, 12f, 0f));
        // More than maxDist (0 means 5) from any mesh: it stays.
        Assert.Equal((0, new Vector3(10f, 0f, 0f)), Move(e, 16f, 0f));
        // 16 is 6 beyond the edge, so it is refused with the default 5 and accepted with 7. Just
        // the moved bit is looked at here.
        Assert.Equal(1, Move(e, 16f, 0f, maxDist: 7f).Bits & 1);
    }

    [Fact]
    public void APushOutIsReportedAndTheCorrectedPointWalkedToAlongThePath()
    {
        Surface();
        var e = At(1, 0f, 0f, radius: 1f, nav: true);
        At(2, 2f, 0f, radius: 0.5f, nav: true);
        // The target (1.2, 0.3) lies about 0.85 from entity 2, less than the radii 1 + 0.5. It is
        // pushed along the line from entity 2 to a distance of 1.6, the radii plus 0.1, which
        // gives about (0.50, 0.56).
        var pushed = new Vector3(2f, 0f, 0f) + Vector3.Normalize(new Vector3(-0.8f, 0f, 0.3f)) * 1.6f;
        var (canBits, candidate) = Can(e, 1.2f, 0.3f);
        Assert.Equal(5, canBits);
        Near(pushed, candidate);
        // The forecast must leave the entity at its start, or the move below would begin from
        // another place.
        Assert.Equal(Vector3.Zero, Position(e));
        var (bits, dst) = Move(e, 1.2f, 0.3f);
        Assert.Equal(canBits, bits);
        Near(pushed, dst);
        Near(pushed, Position(e));
    }

    [Fact]
    public void AMeshClipAndAPushOutTogetherGiveSeven()
    {
        Surface();
        var e = At(1, 8f, 0f, radius: 1f, nav: true);
        At(2, 10f, 1f, radius: 0.5f, nav: true);
        var (bits, dst) = Move(e, 13f, 0f);
        Assert.Equal(7, bits);
        // The mesh first clips x 13 to 10. That point is 1 from entity 2 at z 1, so it is pushed
        // to 1.6 away, at z 1 - 1.6 = -0.6.
        Near(new Vector3(10f, 0f, -0.6f), dst);
    }

    [Fact]
    public void ARefusedCollisionMovesNothingAndReportsNoCorrection()
    {
        Surface();
        var e = At(1, 0f, 0f, radius: 1f, nav: true);
        At(2, 2f, 0f, radius: 0.5f);
        // Stands where the push away from entity 2 would lead: (0.50, 0.56) is about 1.03 from
        // here, inside the 1.5 of both radii, so no free point results.
        At(3, 0.2f, 1.55f, radius: 0.5f);
        // On a refusal the forecast hands back the point asked for, while the move hands back the
        // entity's current position.
        Assert.Equal((0, new Vector3(1.2f, 0f, 0.3f)), Can(e, 1.2f, 0.3f));
        Assert.Equal((0, Vector3.Zero), Move(e, 1.2f, 0.3f));
    }

    [Fact]
    public void AMoveBetweenTwoEntitiesRightAheadIsShortenedToTheStartAndStillReportsMovedAndCorrected()
    {
        Surface();
        var e = At(1, 0f, 0f, nav: true);
        At(2, 1.2f, 0.3f, nav: true);
        At(3, 1.2f, -0.3f, nav: true);
        var (bits, dst) = Move(e, 8f, 0f);
        // The moved bit is set although the entity ends where it began, so it does not prove that
        // the position changed.
        Assert.Equal(5, bits);
        Near(Vector3.Zero, dst);
    }

    [Fact]
    public void ANavigationBoundEntityWhoseSampleFailsDoesNotWalkOffTheMeshEvenWhenNothingIsInTheWay()
    {
        Surface();
        var e = At(1, 5f, 0f, nav: true);
        // 25 is 15 beyond the mesh's edge and cannot be sampled. A collision check that finds the
        // way free must not turn this into a move.
        Assert.Equal((0, new Vector3(5f, 0f, 0f)), Move(e, 25f, 0f));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.NegativeInfinity)]
    public void ATargetThatIsNotANumberLeavesTheEntityWhereItIs(float x, float z)
    {
        var e = At(1, 2f, 3f, collide: false);
        // Both calls answer 0 with the current position, so the bad number reaches neither the
        // entity nor the caller.
        Assert.Equal((0, new Vector3(2f, 0f, 3f)), Move(e, x, z));
        Assert.Equal((0, new Vector3(2f, 0f, 3f)), Can(e, x, z));
        e.SetOriginalPos(float.NaN, 0f, 0f);
        Assert.Equal(new Vector3(2f, 0f, 3f), Position(e));
        Assert.False(e.SetPosition(float.NaN, 0f, 0f, out _, out _, out _));
    }

    [Fact]
    public void AnOffsetMoveStartsFromTheCurrentPosition()
    {
        var e = At(1, 2f, 3f, collide: false);
        // The arguments are added to the position (2, 0, 3), height included, giving (3, 0.5, 2).
        Assert.Equal(1, e.UpdatePosition(1f, 0.5f, -1f, out var x, out var y, out var z, 0f));
        Assert.Equal(new Vector3(3f, 0.5f, 2f), new Vector3(x, y, z));
    }

    [Fact]
    public void ARenderRuleHidesTheEntityFromOthersWhileItStillStopsAtThem()
    {
        Env.DoString("ALLSETTING = { Collision_Cfg = { RuleGroup = { [1] = { Id = 1, CollisionFlag = 1, CollisionMask = 1, DefaultDealType = 1 } } } }");
        // The cache is dropped and created again after ALLSETTING is replaced, so that it knows
        // rule 1. It is dropped once more at the end to keep this rule out of later tests.
        CacheDataManager.DestroyInstance();
        CacheDataManager.Instance.OnCreate();
        var ghost = At(1, 0f, 0f);
        var solid = At(2, 3f, 0f);
        ghost.SetRenderCollisionRule(1);
        solid.SetCollisionRule(1);
        // The render rule sets the mask and the handling type but leaves the tag at 0. The solid
        // one's mask therefore finds nothing to match on the ghost, while the ghost's mask matches
        // the solid one's tag 1.
        Assert.Equal((0, 1, 1), (ghost.GetCollisionTag(), ghost.GetCollisionMask(), ghost.GetCollisionHandleType()));
        Assert.Equal(1, solid.GetCollisionTag());
        // The solid one walks straight through the ghost; the ghost is stopped by the solid one.
        Assert.Equal((true, new Vector2(-3f, 0f)), Walk(2, -3f, 0f));
        Assert.NotEqual(new Vector2(6f, 0f), Walk(1, 6f, 0f).Final);
        CacheDataManager.DestroyInstance();
    }

    [Fact]
    public void RemovingALogicEntityTakesItOutOfTheCollisionManager()
    {
        At(1, 0f, 0f);
        At(2, 1f, 0f);
        Logic.RemoveEntity(2);
        // Removing from the logic manager also unregisters the collision side, one entity at a
        // time here and all together in OnDestroy below.
        Assert.False(Collisions.HasCollisionEntity(2));
        Logic.OnDestroy();
        Assert.Equal(0, Collisions.Count);
    }

    [Fact]
    public void ScriptsMoveWithTheBitsAndThePositionAsResults()
    {
        Surface();
        // Starts without collision, so that the script's AddCollision makes a visible difference.
        At(1, 5f, 0f, nav: true, collide: false);
        Env.DoString("""
            local e = CS.DaruDaduzorevIdovazi.LogicEntityManager.Instance:GetEntity(1)
            BITS, X, Y, Z = e:MoveToPosition(12, 0, 0, 0)
            CAN = e:IsCanMovePosition(9, 0, 1, 0)
            e:AddCollision()
            COLLIDE = e.m_IsCollideObj
            """);
        // Bits and position arrive as separate return values: 12 is clipped to 10, hence 3. The
        // later forecast to (9, 1) lies on the mesh and gives plain 1.
        Assert.Equal(3L, Env.Get<long>("BITS"));
        Assert.Equal(10f, Env.Get<float>("X"));
        Assert.Equal(1L, Env.Get<long>("CAN"));
        Assert.True(Env.Get<bool>("COLLIDE"));
        Assert.True(Collisions.HasCollisionEntity(1));
    }

    [Fact]
    public void AWalkerKeepingItsTriangleMovesAsAPlainMoveWould()
    {
        Surface();
        var e = At(1, 0.5f, 0.5f, nav: true, collide: false);
        // The fixed seed gives the same walk on each run, so a failure can be repeated.
        var random = new Random(5);
        for (var step = 0; step < 400; step++)
        {
            var (x, y, z) = (e.GetPositionX(), e.GetPositionY(), e.GetPositionZ());
            // Short steps within a cell, steps onto cell edges and corners, past the mesh's edge, far off it, and jumps.
            var (tx, tz) = (step % 8) switch
            {
                0 => (MathF.Round(x + 1f), z),
                1 => (MathF.Round(x), MathF.Round(z)),
                2 => (x + 11f, z),
                3 => (40f, 40f),
                _ => (x + (float)random.NextDouble() * 0.4f - 0.2f, z + (float)random.NextDouble() * 0.4f - 0.2f),
            };
            // Now and then the entity is placed elsewhere between two moves, so whatever it
            // remembers of its last place no longer fits. The position is read again afterwards,
            // as the placement may be refused or land on another height.
            if (step % 50 == 25) e.SetPosition(tx - 3f, 0.3f, tz, out _, out _, out _);
            (x, y, z) = (e.GetPositionX(), e.GetPositionY(), e.GetPositionZ());
            // Every third target lies 0.1 above the mesh, so heights off the surface are covered
            // too.
            var ty = step % 3 == 0 ? 0.1f : 0f;
            // The expected point is worked out from bare coordinates before the entity moves. If
            // the helper finds no way, the entity is expected to stay at its start.
            var ok = NavMeshHelper.GetPointByOffsetMove(x, y, z, tx, ty, tz, out var fx, out var fy, out var fz, 0f);
            var expected = ok ? new Vector3(fx, fy, fz) : new Vector3(x, y, z);
            // Other walks in between, so that the move places its start itself rather than from the last few placements.
            for (var k = 0; k < 4; k++) Engine.Navigation.NavMesh.Raycast(new Vector3(-9.5f, 0f, -9.5f + k * 0.01f), new Vector3(-9f, 0f, -9f), out _, -1);
            e.MoveToPosition(tx, ty, tz, out var dx, out var dy, out var dz, 0f);
            // Compared bit for bit, because a tolerance would hide small differences that add up
            // over 400 steps.
            Assert.Equal(Bits(expected), Bits(new Vector3(dx, dy, dz)));
        }
    }

    /// <summary>
    /// Raw bits also tell 0 from -0, which an ordinary float comparison treats as equal.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
