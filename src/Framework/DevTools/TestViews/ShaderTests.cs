using Engine;
using Engine.Rendering;

namespace GameFramework
{
    /// <summary>Flips the keyword "_CHANGECOLOR_ON" of its renderer's material when created and every 100th frame after.</summary>
    public class TestReplaceShader1 : Behaviour
    {
        public const string Keyword = "_CHANGECOLOR_ON";

        protected Material? m_Material;
        private int _frames;

        protected virtual string Label => "材质球1";

        protected virtual bool FlipOnCreate => true;

        protected override void OnCreated()
        {
            m_Material = SceneObject.GetComponent<MeshRenderer>()?.Material;
            Log.Warning(Label + " " + (m_Material?.Name ?? "null"));
            if (FlipOnCreate) Flip();
        }

        protected override void OnFrame()
        {
            if (++_frames % 100 == 0) Flip();
        }

        private void Flip()
        {
            if (m_Material is null) return;
            m_Material.SetKeyword(Keyword, !m_Material.IsKeywordEnabled(Keyword));
        }
    }

    /// <summary>As <see cref="TestReplaceShader1"/>, without the first flip.</summary>
    public sealed class TestReplaceShader2 : TestReplaceShader1
    {
        protected override string Label => "材质球2";

        protected override bool FlipOnCreate => false;
    }

    /// <summary>Holds four values for bundle tests; no behaviour.</summary>
    public sealed class TestBundle : Behaviour
    {
        public int a = 1000;
        public string b = "abc";
        public string c = "abcdefg";
        public string d = "dddd";
    }

    /// <summary>Marks dialog-plot content fields for an authoring view; nothing at run time.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class ShowDialogPlotContent : Attribute;
}

namespace MyTest
{
    /// <summary>
    /// Drives the global play rate of the shaders by mouse: button 1 sets it from <see cref="speed"/> × the frame time,
    /// button 0 from one minus that, both limited to 0..1; every frame it logs the rate and ends with <see cref="opacity"/>.
    /// </summary>
    public sealed class SaturationTest : Behaviour
    {
        public float speed = 10f;

        /// <summary>The value the rate ends each frame at.</summary>
        public float opacity = 1f;

        protected override void OnFrame()
        {
            var step = speed * Time.DeltaTime;
            if (Engine.Input.Input.GetMouseButtonDown(1)) Shader.SetGlobalFloat(GameFramework.ShaderIds._SpeedRate, Math.Clamp(step, 0f, 1f));
            Log.Info("SpeedRate:" + Shader.GetGlobalFloat(GameFramework.ShaderIds._SpeedRate).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Engine.Input.Input.GetMouseButtonDown(0)) Shader.SetGlobalFloat(GameFramework.ShaderIds._SpeedRate, Math.Clamp(1f - step, 0f, 1f));
            Shader.SetGlobalFloat(GameFramework.ShaderIds._SpeedRate, opacity);
        }
    }
}
