using System.Runtime.InteropServices;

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
