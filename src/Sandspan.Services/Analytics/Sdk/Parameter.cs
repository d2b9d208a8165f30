namespace Sandspan.Services.Analytics.Sdk;

/// <summary>One event parameter: a name with a string or a double value.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value)
    {
        Name = name;
        StringValue = value;
    }

    public Parameter(string name, double value)
    {
        Name = name;
        DoubleValue = value;
    }

    public string Name { get; }

    /// <summary>The text value, or null for a number.</summary>
    public string? StringValue { get; }

    public double DoubleValue { get; }
}
