/*
 * Writes a one-sheet asset folder and looks its frames up by "folder/name". TempAssets supplies
 * the root, and the class joins the shared-state collection because Assets is static.
 */
using Tavro.Engine;
using Tavro.Engine.Tests.Core;

namespace Tavro.Engine.Tests.UI;

/// <summary>Sprites by resource path ("UI/pill" is the frame pill of sprites/UI.json), with their nine-slice borders.</summary>
[Collection(SharedState.Name)]
public class SpriteByPathTests
{
    private static readonly byte[] Png4 = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAD0lEQVR4nGP4jwYYSBcAAHg8P8FY7imoAAAAAElFTkSuQmCC");

    [Fact]
    public void AFolderAndNameFindTheFrameOfThatFoldersSheet()
    {
        using var a = new TempAssets();
        Directory.CreateDirectory(Path.Combine(a.Root, "sprites"));
        File.WriteAllBytes(Path.Combine(a.Root, "sprites", "UI.png"), Png4);
        a.Write("sprites/UI.json", """
            { "texture": "UI.png", "frames": [
              { "name": "pill", "x": 0, "y": 0, "w": 4, "h": 4, "border": [1, 2, 1, 0] },
              { "name": "dot", "x": 1, "y": 1, "w": 2, "h": 2 } ] }
            """);
        var pill = Assets.TryLoadSprite("UI/pill");
        Assert.NotNull(pill);
        Assert.Equal(new System.Numerics.Vector4(1, 2, 1, 0), pill.Border);
        // A repeated lookup and the long "sheet#frame" form must return the very same object, not
        // an equal copy.
        Assert.Same(pill, Assets.TryLoadSprite("UI/pill"));
        Assert.Same(pill, Assets.TryLoadSprite("sprites/UI.json#pill"));
        Assert.Equal("dot", Assets.TryLoadSprite("UI/dot").Name);
        // Misses give null and do not throw: an unknown frame, a folder without a sheet even
        // though its name begins with "UI", a name without a folder, and an empty path.
        Assert.Null(Assets.TryLoadSprite("UI/none"));
        Assert.Null(Assets.TryLoadSprite("UIButtons/fire"));
        Assert.Null(Assets.TryLoadSprite("pill"));
        Assert.Null(Assets.TryLoadSprite(""));
    }
}
