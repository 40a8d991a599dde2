namespace Tavro.Engine.UI;

/// <summary>What a text does with lines wider than its box.</summary>
public enum HorizontalOverflow { Wrap, Overflow }

/// <summary>What a text does with lines below its box.</summary>
public enum VerticalOverflow { Truncate, Overflow }
