namespace Tavro.ArtGen;

public static partial class Props
{
    public static void Write(string assets) { }
}
