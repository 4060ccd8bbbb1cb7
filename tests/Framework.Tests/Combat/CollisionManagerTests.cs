using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Combat;

public class CollisionManagerTests : CollisionTestBase
{
    private bool HasLog(string text) => Logged.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void AMoveOfExactlyTwiceTheRadiusTestsOnlyItsEndAndALongerOneTheWholeWay()
    {
        At(1, 0f, 0f, radius: 0.25f);
        At(2, 0.25f, 0.45f, radius: 0.25f);
        // Point: the end (0.5, 0) is 0.515 from the other, beyond the 0.5 of the radii, so nothing is hit.
        Assert.Equal((true, new Vector2(0.5f, 0f)), Walk(1, 0.5f, 0f));
        // Line: the way passes 0.45 from the other; pushed off to the side away from it, at the same length.
        var (ok, final) = Walk(1, 0.5001f, 0f);
        Assert.True(ok);
        Assert.Equal(0.5001f, final.Length(), 3);
        Assert.True(final.Y < -0.2f, $"pushed away from the other entity: {final}");
    }

    [Fact]
    public void EntitiesOverlappingAtTheStartDoNotBlockEachOther()
    {
        At(1, 0f, 0f);
        At(2, 0.6f, 0f);
        Assert.Equal((true, new Vector2(3f, 0f)), Walk(1, 3f, 0f));
    }

    [Fact]
    public void APointPushOutEndsAtTheRadiiPlusTheGapOnTheLineFromTheOtherCentreToTheTarget()
    {
        At(1, 0f, 0f, radius: 1f);
        At(2, 2f, 0f, radius: 0.5f);
        var (ok, final) = Walk(1, 1.2f, 0.3f);
        Assert.True(ok);
        var centre = new Vector2(2f, 0f);
        Assert.Equal(1.5f + CollisionManager.OFFSET_DIS, Vector2.Distance(final, centre), 4);
        var toTarget = Vector2.Normalize(new Vector2(1.2f, 0.3f) - centre);
        Near(centre + toTarget * 1.6f, final);
    }

    [Fact]
    public void ASlideKeepsOnlyThePartOfTheMoveAcrossTheLineBetweenTheCentres()
    {
        At(1, 0f, 0f, radius: 1f, handle: 2);
        At(2, 2f, 0f, radius: 0.5f);
        // Out of the other towards the start (0.4, 0), plus the 0.5 across; the 1.2 along the centres' line is gone.
        var (ok, final) = Walk(1, 1.2f, 0.5f);
        Assert.True(ok);
        Near(new Vector2(0.4f, 0.5f), final);
    }

    [Fact]
    public void ALinePushSendsTheMoveRoundTheOtherEntityAtItsFullLength()
    {
        At(1, 0f, 0f);
        At(2, 3f, 0.3f);
        var (ok, final) = Walk(1, 6f, 0f);
        Assert.True(ok);
        Assert.Equal(6f, final.Length(), 3);
        // Through the point beside the other entity, 1.1 from its centre on the side the way passed it.
        var beside = new Vector2(3f, 0.3f - 1.1f);
        Assert.Equal(0f, Vector2.Normalize(final).X * beside.Y - Vector2.Normalize(final).Y * beside.X, 3);
    }

    [Theory]
    [InlineData(9f, 8f)]   // 4/5 of the way clears both
    [InlineData(7.2f, 6f)] // 3/5
    [InlineData(5.2f, 4f)] // 2/5
    [InlineData(3.2f, 2f)] // 1/5
    [InlineData(1.2f, 0f)] // only the start itself: "walkable", standing still
    public void AMoveThatHitsTwoEntitiesIsShortenedInFifths(float othersX, float expectedX)
    {
        At(1, 0f, 0f);
        At(2, othersX, 0.3f);
        At(3, othersX, -0.3f);
        var (ok, final) = Walk(1, 10f, 0f);
        Assert.True(ok);
        Near(new Vector2(expectedX, 0f), final);
    }

    [Fact]
    public void ACorrectionThatHitsAThirdEntityRefusesTheMove()
    {
        At(1, 0f, 0f, radius: 1f);
        At(2, 2f, 0f, radius: 0.5f);
        At(3, 0.2f, 1.55f, radius: 0.5f);
        Assert.Equal((false, new Vector2(1.2f, 0.3f)), Walk(1, 1.2f, 0.3f));
    }

    [Theory]
    [InlineData(1, 1, 0, 0, true)]
    [InlineData(2, 1, 0, 0, false)]
    [InlineData(-1, int.MinValue, 0, 0, false)]     // the AND has bit 31: a negative number never collides
    [InlineData(-1, int.MinValue | 1, 0, 0, false)]
    [InlineData(1, 1, 3, 3, false)]                 // the same group never collides
    [InlineData(1, 1, 3, 4, true)]
    [InlineData(1, 1, 0, 3, true)]                  // an ignore mask of 0 skips nobody
    [InlineData(1, 1, 3, 0, true)]
    public void WhoCollidesIsTheSourcesMaskAgainstTheTargetsTagUnlessTheyShareAGroup(int mask, int tag, int sourceGroup, int targetGroup, bool collides)
    {
        var source = At(1, 0f, 0f, mask: mask);
        var target = At(2, 5f, 0f, tag: tag);
        source.SetCollisionIgnoreMask(sourceGroup);
        target.SetCollisionIgnoreMask(targetGroup);
        Assert.Equal(collides, Collisions.CheckNeedCollision(source, target));
        Assert.Equal(collides, Collisions.CheckNeedCollision(1, 2));
        // A move through the target is stopped only when they collide.
        Assert.Equal(!collides, Walk(1, 10f, 0f).Final == new Vector2(10f, 0f));
    }

    [Fact]
    public void RegistrationLogsRepeatsAndTheActiveListFollowsTheLogicEntities()
    {
        LogUtil.m_ShowLog = true;
        At(1, 1f, 2f, radius: 0.4f);
        At(2, -3f, 4f, radius: 0.6f);
        Collisions.AddCollisionEntity(2);
        Assert.True(HasLog("CollisionManager.AddCollisionEntity 添加重复的实体数据  entityId = 2"));
        Collisions.RemoveCollisionEntity(7);
        Assert.True(HasLog("重复删除实体数据  entityId = 7"));
        Collisions.AddCollisionEntity(9); // no logic entity
        var list = Collisions.GetActiveCollideList();
        Assert.Equal([[1f, 0f, 2f, 0.4f], [-3f, 0f, 4f, 0.6f]], list);
        ListPool<float[]>.Release(list);

        Assert.Equal((false, new Vector2(1f, 1f)), Walk(9, 1f, 1f));
        Assert.True(HasLog("找不到实体逻辑数据  entityId = 9"));
        Assert.Equal((false, new Vector2(1f, 1f)), Walk(8, 1f, 1f));
        Assert.True(HasLog("找不到实体碰撞数据  entityId = 8"));

        // Leaving a logic entity takes it out of the manager.
        Logic.RemoveEntity(1);
        Assert.False(Collisions.HasCollisionEntity(1));
    }

    [Fact]
    public void AClosedManagerAnswersEmptyAndIgnoresRemovalsAndTests()
    {
        var e = At(1, 0f, 0f);
        Collisions.OnDestroy();
        Assert.Empty(Collisions.GetActiveCollideList());
        e.RemoveCollision();
        Collisions.RemoveCollisionEntity(5);
        Assert.Equal((false, new Vector2(2f, 0f)), Walk(1, 2f, 0f));
        Assert.False(e.m_IsCollideObj);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0.8f, false)] // point mode: refused without a log line
    [InlineData(3f, true)]    // line mode: refused with the handle type in the log
    public void AnUnknownHandleTypeRefusesTheMoveInsteadOfSendingItToTheOrigin(float toX, bool logged)
    {
        LogUtil.m_ShowLog = true;
        At(1, 0f, 0f, handle: 0);
        At(2, 1.5f, 0f);
        Assert.Equal((false, new Vector2(toX, 0f)), Walk(1, toX, 0f));
        Assert.Equal(logged, HasLog("碰撞后处理类型报错   CollisionHandleType=0"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ATargetThatIsNotANumberIsRefused(float x)
    {
        At(1, 0f, 0f);
        var ok = Collisions.IsWalkable(1, x, 0f, 1f, out var fx, out _, out var fz);
        Assert.False(ok);
        Assert.Equal(x, fx);
        Assert.Equal(1f, fz);
    }

    [Fact]
    public void ScriptsOpenTheManagerAndAskWhoCollidesButCannotRunItsTests()
    {
        At(1, 0f, 0f);
        At(2, 3f, 0f);
        Env.DoString("""
            local m = CS.DaruDaduzorevIdovazi.CollisionManager.Instance
            NEED = m:CheckNeedCollision(1, 2)
            MISSING = m:CheckNeedCollision(1, 44)
            local ok, walk = pcall(function() return m.IsWalkable end)
            HIDDEN = not ok or walk == nil
            """);
        Assert.True(Env.Get<bool>("NEED"));
        Assert.False(Env.Get<bool>("MISSING"));
        Assert.True(Env.Get<bool>("HIDDEN"));
    }
}
