namespace GameFramework;

/// <summary>One value of a radar chart series; the chart reads the property <see cref="value"/> by name.</summary>
public class RMExampleData(float value)
{
    public float value { get; set; } = value;
}
