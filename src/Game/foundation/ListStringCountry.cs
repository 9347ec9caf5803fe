/// <summary>
/// Holds a list of key and value strings, empty at first.
/// </summary>
public sealed class ItemStringCountry
{
    public string key = "";
    public string value = "";
}

public sealed class ListStringCountry
{
    public List<ItemStringCountry> list = new();
}
