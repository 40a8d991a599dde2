namespace Tavro.Engine;

/// <summary>
/// Lets a non-public field be set from template data like a public one, or makes a property a setting that data sets
/// by its key (the property's name in lower camel case unless given): the one member for a setting whose change must
/// reach something else, so code cannot write a field that skips it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ConfigAttribute : Attribute
{
    public ConfigAttribute() { }
    public ConfigAttribute(string key) => Key = key;
    public string? Key { get; }
}
