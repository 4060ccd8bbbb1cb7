/*
 * Calls the combat interface from Lua chunks through the CS table and checks the outcome from C#,
 * so a member that scripts can't reach, or that returns its values in another shape, fails here.
 * Each test first adds entity 5, which the numbers and bars refer to, then runs one long chunk.
 * The first covers the cameras and floating numbers, the second the bone bars, monster bar, combo
 * and click effect. Objects needed after the chunk are kept in Lua globals.
 */
using DaruDaduzorevIdovazi;
using Engine;

namespace Framework.Tests.Combat.Interface;

/// <summary>What the scripts call of the combat interface, called from Lua.</summary>
public class CombatUiScriptTests : CombatUiTestBase
{
    [Fact]
    public void The_scripts_pop_numbers_through_the_scene_camera_and_tune_the_manager()
    {
        var e = Add(5);
        e.SetParentToRoleNode();
        e.UpdatePosition(0, 0, 0);
        // Out parameters reach Lua as extra return values, which is how one call fills inView, x
        // and y. The order matters: the cap of 3 is set before four numbers are created, so the
        // first is dropped on the way, and the trim to 1 then leaves the newest.
        var result = Env.DoString("""
            local N = CS.DaruDaduzorevIdovazi
            local cameras = N.CameraManager.Instance
            cameras.Camera = CS.Engine.Rendering.Camera.Main or cameras.Camera
            local texts = N.FloatTextManager.Instance
            texts:SetDefaultScale(2) texts:SetSortOrder(1000) texts:SetDefaultOffsetY(12)
            texts:SetRandomHalfWidth(0) texts:SetRandomHalfHeight(0) texts:SetFloatTextResId(20000010) texts:SetMaxShowCount(3)
            local inView, x, y = cameras:WorldToScreenPointAdvance(0, 1.5, 0)
            for i = 1, 4 do texts:CreateFloatText(x, y, 5, 0, 1.5, 0, 10 + i, 2) end
            texts:SetActive(0)
            texts:TryChangeCurFloatTextCount(1)
            local _, cx, cy = cameras:WorldToCanvasPoint(0, 1.5, 0)
            local lx, ly = cameras:ScreenPointToLocalPointInRectangle(x, y, 0)
            return inView, texts:GetDefaultScale(), cx, lx
            """);
        Assert.Equal(true, result[0]);
        Assert.Equal(2.0, result[1]);
        // The same world point reaches the canvas by two routes, directly and by way of its screen
        // pixel, and both must agree within half a unit.
        Assert.Equal(Convert.ToDouble(result[2]), Convert.ToDouble(result[3]), 0.5);
        var only = Assert.Single(Live);
        // The last loop round passes 10 + 4 = 14, and font type 2 puts a minus in front.
        Assert.Equal("-14", only.m_Text!.text);
        Assert.Equal(5, only.m_FollowEnityId);
        // Trimming the numbers on show to 1 leaves the cap itself at 3.
        Assert.Equal(3, Numbers.m_MaxShowCount);
    }

    [Fact]
    public void The_scripts_hang_bars_in_containers_over_a_bone_and_drive_the_monster_bar_combo_and_click()
    {
        var e = Add(5);
        e.SetParentToRoleNode();
        e.UpdatePosition(0, 0, 0);
        // BAR and COMBO are globals because later chunks read them; a local would end with this
        // chunk. The piece is first made a child of the type 1 container, then bound and unbound
        // on its own as type 2.
        Env.DoString("""
            local N = CS.DaruDaduzorevIdovazi
            local ui = CS.GameFramework.UiManager.Instance
            local bars = N.BindBoneUiManager.Instance
            bars:Init(N.CameraManager.Instance.Camera, ui:GetUiCanvas())
            bars:InitUiTypeData(1, 0, 1, 30, "hand", 0, 20)
            BAR = bars:BarNodeBind(1, 5)
            local piece = CS.Engine.SceneObject("Fill", CS.Engine.UI.RectTransform(), BAR.Transform)
            piece:AddComponent(CS.Engine.UI.Image):SetColor(0, 1, 0, 1)
            bars:Bind(2, 5, piece)
            bars:Unbind(2, 5)
            bars:SetActive(true)
            local screen = ui:GetUiCanvasTF():Find("CombatHud").SceneObject
            screen:SetActive(true)
            local hp = screen.Transform:Find("MonsterHp").SceneObject:GetComponent(N.CombatMonsterHPAction)
            hp.hpFallTime = 0.2
            hp:PlayAction(0.25, true, 30, 0)
            hp:PlayLayerActionp(2, 0.5)
            local combo = screen.Transform:Find("Combo").SceneObject:GetComponent(N.ComboRgbEffect)
            combo:AddFontResId(2601)
            combo:LoadFontRes()
            combo:PlayAnimation(3)
            COMBO = combo
            local fx = N.ClickScreenFxManager.Instance
            fx:OnCreate(2606, "click")
            fx:SetClickScreenFxActive()
            fx:SetClickScreenFxActiveTouch()
            fx:TempHideFx()
            """);
        // One tick lets the managers update before the results of the chunk are read.
        Tick(0.02f);
        var bar = (SceneObject)Env.DoString("return BAR")[0]!;
        Assert.Equal(System.Numerics.Vector3.One, bar.Transform.LocalScale);
        Assert.Equal(0.25f, UiCanvas.Find("CombatHud/MonsterHp/Hp")!.SceneObject.GetComponent<Engine.UI.Image>()!.FillAmount);
        Assert.Equal("3", UiCanvas.Find("CombatHud/Combo/White")!.SceneObject.GetComponent<Engine.UI.Text>()!.text);
        // SetFontResId has an effect only once the font is loaded, so the loaders must drain
        // before the next chunk.
        StepUntil(() => Abm.LoadCount == 0 && Abm.WaitingLoaderCount == 0);
        Frames(2);
        Env.DoString("COMBO:SetFontResId(2601) CS.DaruDaduzorevIdovazi.BindBoneUiManager.Instance:BarNodeUnBind(1, 5, BAR)");
        Assert.Equal("DejaVuSans-Bold", UiCanvas.Find("CombatHud/Combo/Red")!.SceneObject.GetComponent<Engine.UI.Text>()!.Font!.Name);
        // Unbinding deactivates the container but doesn't destroy it, so it can still be read
        // here.
        Assert.False(bar.ActiveSelf);
        // TempHideFx was the last click call in the chunk, so it outweighs the two that activate
        // the effect.
        Assert.False(ClickScreenFxManager.Instance.State.Shown);
    }
}
