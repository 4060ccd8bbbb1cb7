using System.Globalization;
using System.Numerics;

namespace FixedDefine;

// Markers for the fixed-point domain of the combat data inside exported timeline records: plain floats and
// vectors, told apart from ordinary values by their type. No arithmetic.

public struct Fixed(float value)
{
    public float m_Value = value;
}

public struct Fixed2d(Vector2 value)
{
    public Vector2 m_Value = value;

    /// <summary>Component 0 = x, 1 = y; other indices are out of range.</summary>
    public float this[int index]
    {
        readonly get => m_Value[index];
        set => m_Value[index] = value;
    }
}

public struct Fixed3d(Vector3 value)
{
    public Vector3 m_Value = value;

    /// <summary>Component 0 = x, 1 = y, 2 = z; other indices are out of range.</summary>
    public float this[int index]
    {
        readonly get => m_Value[index];
        set => m_Value[index] = value;
    }

    /// <summary>"(x, y, z)" with three decimals each.</summary>
    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "({0:F3}, {1:F3}, {2:F3})", m_Value.X, m_Value.Y, m_Value.Z);
}

public struct Fixed4d(Vector4 value)
{
    public Vector4 m_Value = value;

    /// <summary>Component 0 = x, 1 = y, 2 = z, 3 = w; other indices are out of range.</summary>
    public float this[int index]
    {
        readonly get => m_Value[index];
        set => m_Value[index] = value;
    }
}
