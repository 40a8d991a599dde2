using System.Globalization;
using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// The values data may give a configured number (or each part of a vector): outside them the value is refused at
/// load, naming the field. A value the game would have to guess at (a negative size, a rate of 0, a score past what
/// a counter holds) is a mistake, so it stops the load rather than being bent into range.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute : Attribute
{
    public ValueRangeAttribute(double min, double max) { Min = min; Max = max; }

    public double Min { get; }
    public double Max { get; }

    /// <summary>Null when <paramref name="value"/> is inside; otherwise what is wrong, for the message.</summary>
    public string? Problem(object? value)
    {
        switch (value)
        {
            case int i: return Outside(i) ? Say(i.ToString(CultureInfo.InvariantCulture)) : null;
            case long l: return Outside(l) ? Say(l.ToString(CultureInfo.InvariantCulture)) : null;
            case float f: return Outside(f) ? Say(f.ToString("R", CultureInfo.InvariantCulture)) : null;
            case double d: return Outside(d) ? Say(d.ToString("R", CultureInfo.InvariantCulture)) : null;
            case Vector2 v:
                if (Outside(v.X)) return Say(v.X.ToString("R", CultureInfo.InvariantCulture) + " (x)");
                if (Outside(v.Y)) return Say(v.Y.ToString("R", CultureInfo.InvariantCulture) + " (y)");
                return null;
            default: return null;
        }
    }

    private bool Outside(double d) => double.IsNaN(d) || d > Max || d < Min;

    private string Say(string shown) => $"{shown} is outside the range {Describe()}";

    /// <summary>"0.1 to 60": the range as messages and the README give it.</summary>
    public string Describe()
    {
        static string N(double d) => d.ToString("#,0.######", CultureInfo.InvariantCulture);
        return $"{N(Min)} to {N(Max)}";
    }
}

/// <summary>A field of a record loaded from data (a weapon file) that the data must give: there is no sane default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>
/// What a template named by this field is for: the template's root must carry a <paramref name="component"/>
/// (a shot must be a projectile, an effect an effect, a drop a pickup). Every template-valued setting states one, so
/// a wrong name ("GameManager" as a bullet) is refused at load instead of building a HUD per shot.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateRoleAttribute : Attribute
{
    public TemplateRoleAttribute(string role, Type component) { Role = role; Component = component; }

    /// <summary>The role in words, for the message ("a projectile").</summary>
    public string Role { get; }
    public Type Component { get; }
}
