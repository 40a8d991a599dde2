using System.Text.Json;
using StbImageSharp;
using Tavro.Engine;

namespace Tavro.Game.Tests.Ui;

/// <summary>The shipped art of the heads-up display and the phone controls: every frame they load by name is
/// there, sliced frames can be sliced, and the shapes the display tints are white so the tint gives the colour.</summary>
public sealed class UiArtTests : IDisposable
{
    private const string Ui = "sprites/UI.json", Buttons = "sprites/UIButtons.json";
    private static readonly string[] Sliced = { "panel_round", "panel_outline", "pill", "bar_segment" };

    public UiArtTests() => Assets.Root = Path.Combine(Repo.Root(), "assets");

    public void Dispose() => Assets.Root = null;

    [Theory]
    // the display's shapes, portrait and icons, and the layout's stick and own buttons
    [InlineData(Ui, "vignette,panel_round,panel_outline,pill,circle,ring,bar_segment,portrait_hero," +
                    "stick_base_move,stick_knob_move,btn_weapon,btn_crouch,btn_interact," +
                    "icon_heart,icon_grenade,icon_coin,icon_shield,icon_speed,icon_damage,icon_super")]
    [InlineData(Buttons, "fire,jump,grenade,reload,prone,pause")]
    public void Every_frame_the_display_and_the_controls_load_is_in_its_sheet_pivoted_at_its_centre(string sheetPath, string names)
    {
        var sheet = Assets.LoadSheet(sheetPath);
        foreach (var name in names.Split(','))
        {
            var frame = sheet.Frame(name);
            Assert.True(frame != null, $"{sheetPath} has no frame \"{name}\"");
            // images are laid out by their rectangle's centre; an off-centre pivot would shift nothing there,
            // but anything placing the sprite in the world would be off
            Assert.Equal(0.5f, frame.Pivot.X);
            Assert.Equal(0.5f, frame.Pivot.Y);
        }
    }

    [Fact]
    public void Every_sliced_frame_has_a_border_that_leaves_a_middle_to_stretch()
    {
        var borders = new Dictionary<string, (int[] border, int w, int h)>();
        foreach (var path in new[] { Ui, Buttons })
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Assets.Root, path)));
            foreach (var f in doc.RootElement.GetProperty("frames").EnumerateArray())
            {
                if (!f.TryGetProperty("border", out var b)) continue;
                var name = f.GetProperty("name").GetString();
                Assert.True(b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4, $"{path} {name}: border is not [left, bottom, right, top]");
                var values = b.EnumerateArray().Select(v => v.TryGetInt32(out int i) ? i : -1).ToArray();
                borders[name] = (values, f.GetProperty("w").GetInt32(), f.GetProperty("h").GetInt32());
            }
        }
        foreach (var name in Sliced) Assert.True(borders.ContainsKey(name), $"{name} carries no border");
        foreach (var (name, (b, w, h)) in borders)
        {
            Assert.True(b.All(v => v >= 0), $"{name}: border [{string.Join(", ", b)}] holds a negative or fractional value");
            Assert.True(b[0] + b[2] < w, $"{name}: left {b[0]} + right {b[2]} leave nothing of its width {w} to stretch");
            Assert.True(b[1] + b[3] < h, $"{name}: bottom {b[1]} + top {b[3]} leave nothing of its height {h} to stretch");
        }
    }

    [Theory]
    [InlineData("vignette", false)]
    [InlineData("panel_round", false)]
    [InlineData("panel_outline", false)]
    [InlineData("pill", false)]
    [InlineData("circle", false)]
    [InlineData("ring", false)]
    [InlineData("bar_segment", true)]
    public void Tinted_shapes_have_no_colour_of_their_own(string name, bool shaded)
    {
        var (px, stride, rect) = Pixels(name);
        int visible = 0;
        for (int y = 0; y < rect.Height; y++)
            for (int x = 0; x < rect.Width; x++)
            {
                int i = (rect.Y + y) * stride + (rect.X + x) * 4;
                if (px[i + 3] == 0) continue;
                visible++;
                byte r = px[i], g = px[i + 1], b = px[i + 2];
                Assert.True(r == g && g == b, $"{name} ({x},{y}) is coloured: {r},{g},{b}");
                // a shaded shape may go grey (it darkens the tint); the others are white all over
                Assert.True(shaded ? r >= 160 : r == 255, $"{name} ({x},{y}) is {r}, darker than allowed");
            }
        Assert.True(visible > rect.Width * rect.Height / 10, $"{name} is nearly empty");
    }

    [Fact]
    public void The_vignette_is_clear_in_the_middle_and_darkest_in_the_corners()
    {
        var (px, stride, r) = Pixels("vignette");
        int Alpha(int x, int y) => px[(r.Y + y) * stride + (r.X + x) * 4 + 3];
        Assert.Equal(0, Alpha(r.Width / 2, r.Height / 2));
        // the area the hero plays in (the middle half of each side) stays clear
        Assert.Equal(0, Alpha(r.Width / 4, r.Height / 2));
        Assert.Equal(0, Alpha(r.Width / 2, r.Height / 4));
        foreach (var (x, y) in new[] { (0, 0), (r.Width - 1, 0), (0, r.Height - 1), (r.Width - 1, r.Height - 1) })
            Assert.True(Alpha(x, y) > 230, $"corner ({x},{y}) is only {Alpha(x, y)} opaque");
        Assert.True(Alpha(0, r.Height / 2) > 60 && Alpha(0, r.Height / 2) < Alpha(0, 0), "the sides should darken less than the corners");
    }

    private static (byte[] px, int stride, Tavro.Engine.Rendering.RectInt rect) Pixels(string frame)
    {
        var sprite = Assets.LoadSheet(Ui).Frame(frame);
        Assert.NotNull(sprite);
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Assets.Root, "sprites", "UI.png")), ColorComponents.RedGreenBlueAlpha);
        return (image.Data, image.Width * 4, sprite.Rect);
    }
}
