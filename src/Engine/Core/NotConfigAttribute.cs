namespace Tavro.Engine;

/// <summary>Keeps a public field out of template data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotConfigAttribute : Attribute { }
