namespace BusGame;

// Named remote values with their defaults, set in the scene's design. Only the defaults are read.

public sealed class FloatValues
{
    public string Name = "";
    public float value;
    public float defaultValue;
}

public sealed class StringValues
{
    public string Name = "";
    public string value = "";
    public string defaultValue = "";
}

public sealed class BoleanValues
{
    public string Name = "";
    public bool value;
    public bool defaultValue;
}

/// <summary>The three lists as the design reads them from "config/remote_values.json".</summary>
public sealed class RemoteValueLists
{
    public const string ResourcePath = "remote_values";

    public FloatValues[]? floats;
    public StringValues[]? strings;
    public BoleanValues[]? bools;
}
