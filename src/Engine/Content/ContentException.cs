namespace Tavro.Engine.Content;

/// <summary>
/// Thrown for any problem with authored content (levels, tilesets, templates). The message always
/// starts with the file so a designer can find it: "FILE: WHERE: what is wrong".
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>The file at fault, as given (asset-relative where possible).</summary>
    public string? File { get; }

    /// <summary>The object, layer or field inside the file, or null when the whole file is at fault.</summary>
    public string? Where { get; }

    /// <summary>What is wrong, without the file and place.</summary>
    public string Problem { get; }

    public ContentException(string? file, string? where, string problem, Exception? inner = null)
        : base(Format(file, where, problem), inner)
    {
        File = file;
        Where = where;
        Problem = problem;
    }

    static string Format(string? file, string? where, string problem)
    {
        string f = string.IsNullOrEmpty(file) ? "(unknown file)" : file;
        return string.IsNullOrEmpty(where) ? f + ": " + problem : f + ": " + where + ": " + problem;
    }
}
