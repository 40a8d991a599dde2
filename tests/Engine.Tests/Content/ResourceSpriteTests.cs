/*
 * Writes a sheet with one frame, "pill", into a new temp folder, points the static Assets.Root at
 * it and checks which paths TryLoadSprite resolves. xUnit makes a new instance for each case, so
 * the constructor and Dispose run around every path.
 */
namespace Tavro.Engine.Tests.Content;

/// <summary>Sprites by resource path ("Folder/name" is frame "name" of sprites/Folder.json), as the display and the controls load them.</summary>
public class ResourceSpriteTests : IDisposable
{
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAD0lEQVR4nGP4jwYYSBcAAHg8P8FY7imoAAAAAElFTkSuQmCC");

    /// <summary>
    /// The Guid keeps cases and parallel test runs out of each other's folders.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tavro-resource-sprites-" + Guid.NewGuid().ToString("N"));

    public ResourceSpriteTests()
    {
        var sprites = Directory.CreateDirectory(Path.Combine(root, "sprites")).FullName;
        File.WriteAllBytes(Path.Combine(sprites, "UI.png"), Png);
        File.WriteAllText(Path.Combine(sprites, "UI.json"),
            "{ \"texture\": \"UI.png\", \"frames\": [ { \"name\": \"pill\", \"x\": 0, \"y\": 0, \"w\": 4, \"h\": 2, \"border\": [1, 0, 2, 1] } ] }");
        Assets.Root = root;
    }

    public void Dispose()
    {
        Assets.Root = null;
        // A file still in use mustn't fail a test whose asserts have passed, so an IOException
        // only leaves the folder behind.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("UI/pill", true)]
    [InlineData("sprites/UI.json#pill", true)]
    [InlineData("UI/ring", false)]      // no such frame
    [InlineData("Panels/pill", false)]  // no such sheet
    [InlineData("pill", false)]         // no folder
    [InlineData("UI/", false)]
    [InlineData("", false)]
    public void AResourcePathNamesAFrameOfASheetInSprites(string path, bool found)
    {
        // A path that names nothing gives null, not an exception; the empty path does too.
        var s = Assets.TryLoadSprite(path);
        Assert.Equal(found, s != null);
        if (found)
        {
            Assert.Equal("pill", s.Name);
            Assert.Equal(new System.Numerics.Vector4(1, 0, 2, 1), s.Border); // left, bottom, right, top
        }
        Assert.Same(s, Assets.TryLoadSprite(path)); // cached, misses too
    }
}
