namespace Engine.Device;

/// <summary>Which way up an advert plays.</summary>
public enum AdOrientation
{
    Portrait,
    Landscape,
}
