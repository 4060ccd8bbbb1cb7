using System.Runtime.InteropServices;
using Engine.Rendering;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;

namespace Engine.RaylibBackend;

public sealed partial class RaylibGraphicsDevice
{
    /// <summary>
    /// The values last sent to each uniform of one program, bit for bit. A program holds its uniforms until they are
    /// set again and only this device sets them, so a draw sends only those that differ from what the program holds.
    /// </summary>
    private sealed class SentUniforms
    {
        private readonly int[] _offset;
        // Floats last sent per uniform (-1: nothing sent yet).
        private readonly int[] _length;
        private readonly int[] _bits;

        public SentUniforms(Uniform[] uniforms)
        {
            _offset = new int[uniforms.Length];
            _length = new int[uniforms.Length];
            var total = 0;
            for (var i = 0; i < uniforms.Length; i++)
            {
                _offset[i] = total;
                _length[i] = -1;
                var u = uniforms[i];
                // Room for the largest value the uniform takes: a matrix, a vector, or an array of them.
                var each = u.Type == GlslType.Mat4 ? 16 : u.Type == GlslType.Float && u.ArraySize > 1 ? 1 : 4;
                total += each * Math.Max(1, u.ArraySize);
            }
            _bits = new int[total];
        }

        // Where the program's property values last came from, whole: the same material, block, shader and globals, each
        // unchanged since (their versions only move on), give the same values.
        private Material? _material;
        private MaterialPropertyBlock? _block;
        private Shader? _shader;
        private int _materialVersion, _blockVersion, _shaderVersion, _globalsVersion;

        /// <summary>
        /// True when the draw's property values come from the same unchanged sources as the program's last complete
        /// draw, so the program already holds them. Otherwise the sources are forgotten until <see cref="Remember"/>.
        /// </summary>
        public bool SameSources(Material material, MaterialPropertyBlock? block)
        {
            var shader = material.Shader;
            if (_material is not null && ReferenceEquals(material, _material) && ReferenceEquals(block, _block) && ReferenceEquals(shader, _shader)
                && material.Version == _materialVersion && (block?.Values.Version ?? 0) == _blockVersion
                && shader.LoadVersion == _shaderVersion && Shader.Globals.Version == _globalsVersion)
                return true;
            _material = null;
            return false;
        }

        /// <summary>The sources of a draw whose values have all been sent.</summary>
        public void Remember(Material material, MaterialPropertyBlock? block)
        {
            _material = material;
            _block = block;
            _shader = material.Shader;
            _materialVersion = material.Version;
            _blockVersion = block?.Values.Version ?? 0;
            _shaderVersion = _shader.LoadVersion;
            _globalsVersion = Shader.Globals.Version;
        }

        /// <summary>True, keeping the value, when <paramref name="values"/> is not what the uniform last received.</summary>
        public bool Changed(int index, ReadOnlySpan<float> values)
        {
            var bits = MemoryMarshal.Cast<float, int>(values);
            var kept = _bits.AsSpan(_offset[index], bits.Length);
            if (_length[index] == bits.Length && kept.SequenceEqual(bits)) return false;
            bits.CopyTo(kept);
            _length[index] = bits.Length;
            return true;
        }
    }
}
