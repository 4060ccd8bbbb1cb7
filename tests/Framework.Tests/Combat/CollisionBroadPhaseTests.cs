using System.Numerics;
using DaruDaduzorevIdovazi;

namespace Framework.Tests.Combat;

/// <summary>The grid only narrows the candidates: every move of a crowd decides as testing every entity does.</summary>
public class CollisionBroadPhaseTests : CollisionTestBase
{
    private static (bool Ok, Vector2 Final) Both(int id, float x, float z)
    {
        Collisions.UseBroadPhase = false;
        var every = Walk(id, x, z);
        Collisions.UseBroadPhase = true;
        var grid = Walk(id, x, z);
        // Exactly the same floats, not near ones.
        Assert.Equal(every, grid);
        return every;
    }

    [Theory]
    // seed, entities, half the area's side, radius from, to, longest step, rounds
    [InlineData(1, 60, 4f, 0.3f, 0.3f, 0.1f, 30)]     // the sample's crowd, dense
    [InlineData(2, 200, 7f, 0.2f, 0.6f, 0.2f, 10)]
    [InlineData(3, 40, 3f, 0.1f, 1.5f, 3f, 20)]       // long moves: the whole way is tested
    [InlineData(4, 80, 20f, 0.5f, 0.5f, 12f, 10)]     // steps across many cells
    [InlineData(5, 30, 1f, 0.05f, 0.4f, 0.5f, 30)]    // all in a few cells
    [InlineData(6, 50, 5f, -0.5f, 0.5f, 1f, 20)]      // negative radii still reach by their square
    [InlineData(7, 400, 6f, 0.3f, 0.3f, 0.07f, 8)]    // several walkers to a cell, short steps pushed into the next
    public void ACrowdMovesAsWhenEveryEntityIsTested(int seed, int count, float half, float radiusFrom, float radiusTo, float step, int rounds)
    {
        var random = new Random(seed);
        float Next(float from, float to) => from + (float)random.NextDouble() * (to - from);
        for (var id = 1; id <= count; id++)
            At(id, Next(-half, half), Next(-half, half), radius: Next(radiusFrom, radiusTo), handle: 1 + id % 3, tag: 1 + id % 2, mask: id % 5 == 0 ? 2 : 3);
        var moved = 0;
        for (var round = 0; round < rounds; round++)
        {
            for (var id = 1; id <= count; id++)
            {
                var e = Logic.GetEntity(id)!;
                var (ok, final) = Both(id, e.m_PositionX + Next(-step, step), e.m_PositionZ + Next(-step, step));
                if (!ok) continue;
                e.SetOriginalPos(final.X, 0f, final.Y);
                moved++;
            }
        }
        Assert.True(moved > count, $"the crowd moved ({moved} moves)");
    }

    [Fact]
    public void ACrowdWhoseRulesAndRadiiChangeBetweenMovesMovesAsWhenEveryEntityIsTested()
    {
        // The grid reads an entity's rule only once a test finds it on the way, and its point and radius from its
        // own copy: masks, ignore masks, tags and radii (zero and not a number among them) written by their fields
        // between the moves, short steps and long ones, every move decided as testing every entity decides.
        var random = new Random(11);
        float Next(float from, float to) => from + (float)random.NextDouble() * (to - from);
        const int count = 120;
        for (var id = 1; id <= count; id++) At(id, Next(-3f, 3f), Next(-3f, 3f), radius: 0.3f, handle: 1 + id % 2);
        var moved = 0;
        for (var round = 0; round < 25; round++)
        {
            for (var k = 0; k < 15; k++)
            {
                var e = Logic.GetEntity(random.Next(1, count + 1))!;
                switch (random.Next(5))
                {
                    case 0: e.m_CollisionMask = random.Next(4); break;
                    case 1: e.m_CollisionTag = random.Next(4); break;
                    case 2: e.m_CollisionIgnoreMask = random.Next(3); break;
                    case 3: e.m_CollisionRadius = random.Next(6) switch { 0 => 0f, 1 => float.NaN, 2 => -0.4f, _ => Next(0.1f, 0.6f) }; break;
                    default: e.m_CollisionHandleType = random.Next(4); break;
                }
            }
            for (var id = 1; id <= count; id++)
            {
                var e = Logic.GetEntity(id)!;
                var step = id % 9 == 0 ? 2.5f : 0.15f;
                var (ok, final) = Both(id, e.m_PositionX + Next(-step, step), e.m_PositionZ + Next(-step, step));
                if (!ok) continue;
                e.SetOriginalPos(final.X, 0f, final.Y);
                moved++;
            }
        }
        Assert.True(moved > count, $"the crowd moved ({moved} moves)");
    }

    [Fact]
    public void TheSameMoveAskedAgainSeesAnEntityThatStepsOntoItsWayInBetween()
    {
        At(1, 0f, 0f, radius: 0.3f);
        var other = At(2, 10f, 10f, radius: 0.3f);
        Assert.Equal((true, new Vector2(0f, 1f)), Both(1, 0f, 1f));
        other.m_PositionX = 0f;
        other.m_PositionZ = 1f;
        Assert.NotEqual((true, new Vector2(0f, 1f)), Both(1, 0f, 1f));
        // And off the way again.
        other.SetOriginalPos(-10f, 0f, 0f);
        Assert.Equal((true, new Vector2(0f, 1f)), Both(1, 0f, 1f));
    }

    [Fact]
    public void TeleportsRadiiIdsAndFlagsChangedFromOutsideKeepTheGridCurrent()
    {
        for (var id = 1; id <= 20; id++) At(id, id * 0.5f, 0f, radius: 0.2f);
        var e = Logic.GetEntity(7)!;
        var mover = Logic.GetEntity(1)!;
        // Straight onto the mover's way, by the fields the scripts can write too.
        mover.SetOriginalPos(30f, 0f, 29.5f);
        e.m_PositionX = 30f;
        e.m_PositionZ = 30f;
        Assert.NotEqual((true, new Vector2(30f, 30.3f)), Both(1, 30f, 30.3f));
        // A far point and one that is not a number.
        mover.SetOriginalPos(0.5f, 0f, 0f);
        e.m_PositionX = 1e30f;
        Both(1, 1e30f, 0f);
        e.m_PositionX = float.NaN;
        Both(1, 3.4f, 0f);
        e.SetOriginalPos(3.5f, 0f, 0f);
        // A radius grown beyond every other reaches further than the grid's old widening.
        Logic.GetEntity(12)!.m_CollisionRadius = 4f;
        Both(1, 0.4f, 3.8f);
        Logic.GetEntity(12)!.m_CollisionRadius = 0.2f;
        Both(1, 0.4f, 3.8f);
        // An entity that stops colliding, one whose id changed, one taken away and one added back.
        Logic.GetEntity(3)!.m_IsCollideObj = false;
        Both(1, 2f, 0f);
        Logic.GetEntity(3)!.m_IsCollideObj = true;
        Both(1, 2f, 0f);
        Logic.GetEntity(4)!.m_EntityId = 99;
        Both(1, 2.1f, 0f);
        Logic.GetEntity(4)!.m_EntityId = 4;
        Both(1, 2.1f, 0f);
        Logic.RemoveEntity(5);
        Both(1, 2.6f, 0f);
        At(5, 2.5f, 0.1f, radius: 0.2f);
        Both(1, 2.6f, 0f);
        mover.SetOriginalPos(-10f, 0f, -10f);
        Assert.Equal((true, new Vector2(-10f, -9f)), Both(1, -10f, -9f));
    }

    [Fact]
    public void ARecordRegisteredBeforeItsEntityJoinsTheGridOnceFound()
    {
        At(1, 0f, 0f, radius: 0.5f);
        // The record first, the entity afterwards.
        Collisions.AddCollisionEntity(2);
        Both(1, 1f, 0f);
        var e = At(2, 1f, 0f, radius: 0.5f, collide: false);
        e.m_IsCollideObj = true;
        // Walked into, it pushes the move out of itself.
        Assert.NotEqual((true, new Vector2(0.9f, 0.2f)), Both(1, 0.9f, 0.2f));
        // It moves with its entity now.
        e.SetOriginalPos(5f, 0f, 5f);
        Assert.Equal((true, new Vector2(1f, 0f)), Both(1, 1f, 0f));
    }

    [Fact]
    public void ClosingAndOpeningAgainLeavesNoEntityTellingAnOldRecord()
    {
        var e = At(1, 0f, 0f);
        At(2, 3f, 0f);
        Collisions.OnDestroy();
        e.m_PositionX = 1f;
        Assert.Null(e.m_CollisionRecord);
        Collisions.OnCreate();
        Collisions.AddCollisionEntity(1);
        Collisions.AddCollisionEntity(2);
        Assert.Equal((true, new Vector2(1.5f, 0f)), Both(1, 1.5f, 0f));
        Assert.NotEqual((true, new Vector2(4f, 0f)), Both(1, 4f, 0f));
    }

    [Fact]
    public void AnEntityAScriptMovesAndGrowsByItsFieldsIsFoundWhereItNowStands()
    {
        for (var id = 1; id <= 30; id++) At(id, id * 2f, 0f, radius: 0.3f);
        Env.DoString("""
            local logic = CS.DaruDaduzorevIdovazi.LogicEntityManager.Instance
            local other = logic:GetEntity(20)
            other.m_PositionX = 2
            other.m_PositionZ = 3
            other.m_CollisionRadius = 1.2
            local ok, record = pcall(function() return other.m_CollisionRecord end)
            HIDDEN = not ok or record == nil
            BITS, X, Y, Z = logic:GetEntity(1):MoveToPosition(2, 0, 2.5, 0)
            """);
        Assert.True(Env.Get<bool>("HIDDEN"));
        // Stopped or turned by the entity that now stands in its way, as testing every entity decides.
        Assert.NotEqual((2f, 2.5f), (Env.Get<float>("X"), Env.Get<float>("Z")));
        Collisions.UseBroadPhase = false;
        var every = Logic.GetEntity(1)!.IsCanMovePosition(2f, 0f, 2.5f, out var x, out _, out var z, 0f);
        Collisions.UseBroadPhase = true;
        var grid = Logic.GetEntity(1)!.IsCanMovePosition(2f, 0f, 2.5f, out var gx, out _, out var gz, 0f);
        Assert.Equal((every, x, z), (grid, gx, gz));
    }
}
