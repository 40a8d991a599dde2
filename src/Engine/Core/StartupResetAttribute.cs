namespace Tavro.Engine;

/// <summary>Marks a static method that clears a class's static state before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupResetAttribute : Attribute { }
