using System.Reflection;

namespace Tavro.Engine;

/// <summary>
/// A setting of a component that data may set by its key: a configured field, or a property marked
/// <see cref="ConfigAttribute"/> (for settings whose change must reach something else, such as a collider's shape).
/// </summary>
public sealed class ConfigMember
{
    // Exactly one of the two is set.
    private readonly FieldInfo? fieldInfo;
    private readonly PropertyInfo? propertyInfo;

    /// <summary>The name data uses.</summary>
    public string Key { get; }
    public Type Type => fieldInfo?.FieldType ?? propertyInfo!.PropertyType;
    /// <summary>The member's own name in code.</summary>
    public string MemberName => fieldInfo?.Name ?? propertyInfo!.Name;

    /// <summary>What the member declares data may give it, read once: every instance built from a template checks it.</summary>
    public ValueRangeAttribute? Range { get; }
    public TemplateRoleAttribute? Role { get; }

    internal ConfigMember(string key, FieldInfo field) : this(key, field, null) { }
    internal ConfigMember(string key, PropertyInfo property) : this(key, null, property) { }

    private ConfigMember(string key, FieldInfo? field, PropertyInfo? property)
    {
        Key = key;
        fieldInfo = field;
        propertyInfo = property;
        MemberInfo m = (MemberInfo?)field ?? property!;
        Range = m.GetCustomAttribute<ValueRangeAttribute>();
        Role = m.GetCustomAttribute<TemplateRoleAttribute>();
    }

    public object? GetValue(object target) => fieldInfo != null ? fieldInfo.GetValue(target) : propertyInfo!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (fieldInfo != null) { fieldInfo.SetValue(target, value); return; }
        try { propertyInfo!.SetValue(target, value); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>The data key of a property: its <see cref="ConfigAttribute.Key"/>, or its name in lower camel case.</summary>
    internal static string KeyOf(PropertyInfo p, ConfigAttribute a) =>
        a.Key ?? char.ToLowerInvariant(p.Name[0]) + p.Name.Substring(1);
}
