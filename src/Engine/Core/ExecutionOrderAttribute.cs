namespace Tavro.Engine;

/// <summary>Orders a component class within each callback pass; lower runs first, ties go by creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;
    public int Order { get; }
}

/// <summary>Marks a static method that clears a class's static state before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupResetAttribute : Attribute { }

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
    public string Key { get; }
}

/// <summary>Keeps a public field out of template data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotConfigAttribute : Attribute { }
