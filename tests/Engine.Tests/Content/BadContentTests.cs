/*
 * Checks that broken or oversized content is refused with an error that says what is wrong, and in
 * many cases where. The first class works in memory: small builders make PNG, WAV and map data,
 * MapError loads a map through FakeAssets, and the value tests call TemplateValues directly. The
 * second class writes files into a TempAssets folder and loads them through the static Assets and
 * ObjectTemplate, so the folder must be set up before a load. Cases just past a limit take it from
 * the loaders' own constants.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Content;
using Tavro.Engine.Content.Tiled;
using Tavro.Engine.Rendering;
using Tavro.Engine.Tests.Core;

namespace Tavro.Engine.Tests.Content;

/// <summary>Hostile or careless content: every case ends in one short line naming the file and place, fast.</summary>
public class BadContentTests
{
    static readonly string Huge = new string('x', 1 << 20);

    [Theory]
    [InlineData("a\nb")]
    [InlineData("a\r\nb")]
    [InlineData("nul\0here")]
    [InlineData("esc\u001b[2Jclear")]
    [InlineData("sep\u2028line\u2029para\u0085")]
    [InlineData("lone \ud800 surrogate")]
    [InlineData("bidi \u202e txt")]
    [InlineData("tab\tand bell\a")]
    public void MessagesAreOneEscapedLine(string nasty)
    {
        // The text goes in through all three parts, and in the last both quoted and raw, so each
        // way into the message has to escape it.
        var e = new ContentException("f" + nasty, "w" + nasty, "p " + ContentException.Quote(nasty) + " " + nasty);
        foreach (char c in e.Message)
            Assert.False(char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u202e', $"U+{(int)c:X4} in {e.Message}");
        // Escaping twice changes nothing: nested messages stay readable.
        Assert.Equal(ContentException.OneLine(e.Message, 10_000), e.Message);
    }

    [Fact]
    public void ALongChainOfNestedFilesKeepsWhereItStartsAndWhatIsWrong()
    {
        // A level object's template names a weapon whose shot names an effect that is broken: every link adds a file.
        var chain = "templates/Hero.json: Hero: WeaponManager.startingWeapons[0]: weapons/rifle.json: WeaponData.projectileTemplate: "
            + "templates/Bullet.json: Bullet: Projectile.impactFx: templates/Impact.json: Impact: FxAnim.sheet: sprites/impact.json: "
            + "frames[3]: line 1, byte 36: malformed JSON: The input does not contain any JSON tokens, when isFinalBlock is true.";
        var e = new ContentException("levels/level1.tmj", "object 5 \"PlayerSpawn\"", chain);
        // The message is cut in the middle, since its start says which file to open and its end
        // what is wrong. The check for the dots proves that this chain is long enough to be cut at
        // all.
        Assert.True(e.Message.Length <= ContentException.MaxMessageLength, $"{e.Message.Length}: {e.Message}");
        Assert.StartsWith("levels/level1.tmj: object 5 \"PlayerSpawn\": templates/Hero.json", e.Message);
        Assert.EndsWith("malformed JSON: The input does not contain any JSON tokens, when isFinalBlock is true.", e.Message);
        Assert.Contains(" ... ", e.Message);
    }

    [Fact]
    public void LongTokensAreCut()
    {
        Assert.Equal("\"" + new string('x', ContentException.ExcerptLength) + "...\"", ContentException.Quote(Huge));
        var e = new ContentException(Huge, Huge, Huge + "\n" + Huge);
        Assert.True(e.Message.Length <= ContentException.MaxMessageLength, $"{e.Message.Length} characters");
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Builds a PNG of 65 bytes whatever size it claims: signature 8, IHDR 25, IDAT 20, IEND 12.
    /// The pixel data doesn't follow w and h, so a huge image is cheap to claim and its refusal has
    /// to come from the header.
    /// </summary>
    static byte[] Png(uint w, uint h, bool iend = true)
    {
        static byte[] Chunk(string type, byte[] body)
        {
            // The checksum covers the type and the body, so the two are joined before it is taken;
            // the length counts the body alone.
            var t = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            var len = new byte[4]; System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
            var crc = new byte[4]; System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(t));
            return len.Concat(t).Concat(crc).ToArray();
        }
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.Concat(Chunk("IHDR", ihdr)).Concat(Chunk("IDAT", new byte[] { 0x78, 0x9C, 3, 0, 0, 0, 0, 1 }));
        return (iend ? png.Concat(Chunk("IEND", Array.Empty<byte>())) : png).ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, one bit at a time: start from all ones, fold in each byte from its
    /// low bit, invert at the end. For the four letters IEND it gives 0xAE426082.
    /// </summary>
    static uint Crc(byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in b) { c ^= x; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
        return ~c;
    }

    /// <summary>
    /// Cutting at 40 bytes leaves the signature and IHDR, 33 bytes, and the first seven of the IDAT
    /// chunk. The 8192 px square must be refused for its 67,108,864 pixels and not for its sides,
    /// so the two limits have a row each.
    /// </summary>
    public static TheoryData<string, byte[], string> BadImages => new()
    {
        { "bare JPEG header", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F' }, "truncated" },
        { "PNG without IEND", Png(4, 4, iend: false), "truncated" },
        { "PNG cut in a chunk", Png(4, 4)[..40], "truncated" },
        { "PNG of 60000 px", Png(60000, 60000), "MaxImageSide" },
        { "PNG of too many pixels", Png(8192, 8192), "MaxImagePixels" },
        { "PNG of 0 px", Png(0, 4), "0x4" },
        { "a BMP", Encoding.ASCII.GetBytes("BM6\0\0\0\0\0\0\0"), "not a PNG or JPEG" },
        { "nothing", Array.Empty<byte>(), "not a PNG or JPEG" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadImagesAreRefusedFromTheirHeader(string what, byte[] bytes, string expected)
    {
        Assert.False(TextureHeader.TryRead(bytes, out _, out _, out var problem), what);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void AGoodPngGivesItsSize()
    {
        Assert.True(TextureHeader.TryRead(Png(300, 20), out int w, out int h, out var problem), problem);
        Assert.Equal((300, 20), (w, h));
    }

    /// <summary>
    /// Sets the fields these cases need and leaves others at zero, such as the RIFF size and the
    /// byte rate. With one 8-bit channel a frame is one byte, so MaxClipFrames + 1 data bytes are
    /// exactly one frame over the limit.
    /// </summary>
    static byte[] Wav(int rate, int dataBytes)
    {
        var b = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BitConverter.GetBytes(16).CopyTo(b, 16);
        BitConverter.GetBytes((short)1).CopyTo(b, 20);
        BitConverter.GetBytes((short)1).CopyTo(b, 22);
        BitConverter.GetBytes(rate).CopyTo(b, 24);
        BitConverter.GetBytes((short)8).CopyTo(b, 34);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BitConverter.GetBytes(dataBytes).CopyTo(b, 40);
        return b;
    }

    [Theory]
    [InlineData(1_000_000_000, 16, "MaxSampleRate")]
    [InlineData(44100, WavFile.MaxClipFrames + 1, "MaxClipFrames")]
    public void OverlongOrAbsurdClipsAreRefused(int rate, int dataBytes, string limit)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read("v", Wav(rate, dataBytes)));
        Assert.Contains(limit, e.Message);
    }

    /// <summary>
    /// The object layer comes last, so the text given for layers must be empty or end in a comma.
    /// </summary>
    static string MapJson(int w, int h, string layers, string objects = "") => $$"""
    { "type": "map", "width": {{w}}, "height": {{h}}, "tilewidth": 2, "tileheight": 2,
      "layers": [ {{layers}} { "type": "objectgroup", "name": "o", "objects": [{{objects}}] } ] }
    """;

    static ContentException MapError(string json) =>
        Assert.Throws<ContentException>(() => TiledLoader.LoadMap("levels/m.tmj", new FakeAssets().Add("levels/m.tmj", json).Read));

    [Fact]
    public void CellsCountOverAllLayers()
    {
        // Each layer is within the limit; two of them are not. Compressed, the file stays small.
        int side = 2048;
        var ms = new MemoryStream();
        // A layer is 4,194,304 cells of 4 bytes, 16 MiB of zeros that pack down to little. The
        // using closes the ZLibStream, which writes out the end of the compressed data, before
        // ToArray takes it.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(new byte[side * side * 4]);
        string data = Convert.ToBase64String(ms.ToArray());
        string layer = $$"""{ "type": "tilelayer", "name": "L", "encoding": "base64", "compression": "zlib", "data": "{{data}}" },""";
        // If the limit ever fell below one layer, the refusal that follows would no longer prove
        // that layers are added up.
        Assert.True(side * side <= TiledLoader.MaxCells);
        var e = MapError(MapJson(side, side, layer + layer));
        Assert.Contains("MaxCells", e.Message);
        Assert.Contains("layer \"L\"", e.Message);
    }

    /// <summary>
    /// 1e300 is too big for a float and is refused by its field or property name, while 1e30 and
    /// -1e38 fit a float and are caught by MaxCoordinate.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": 1, "x": 1e300, "y": 0 }""", "\"x\"")]
    [InlineData("""{ "id": 1, "x": 1e30, "y": 0 }""", "MaxCoordinate")]
    [InlineData("""{ "id": 1, "x": 0, "y": 0, "polygon": [ { "x": 0, "y": -1e38 } ] }""", "MaxCoordinate")]
    [InlineData("""{ "id": 1, "x": 0, "y": 0, "class": "a\u0000b", "properties": [ { "name": "n", "type": "float", "value": 1e300 } ] }""", "property \"n\"")]
    public void NumbersBeyondTheGamesRangeAreRefused(string obj, string expected)
    {
        var e = MapError(MapJson(2, 2, "", obj));
        Assert.Contains("object 1", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Positions are stopped at two points: 1e300 does not fit a float, and 1e30 does but is still
    /// too far out. The repeatx row has no image at all and is refused for that.
    /// </summary>
    [Theory]
    [InlineData("\"opacity\": 1e30", "field \"opacity\" is 1E+30, outside 0 to 1")]
    [InlineData("\"opacity\": -0.5", "field \"opacity\" is -0.5, outside 0 to 1")]
    [InlineData("\"imagewidth\": -5", "field \"imagewidth\" is -5, outside 0 to 8192 px")]
    [InlineData("\"imageheight\": 100000", "field \"imageheight\" is 100000, outside")]
    [InlineData("\"x\": 1e300", "field \"x\" is 1e300, beyond the range")]
    [InlineData("\"x\": 1e30", "the layer's x is")]
    [InlineData("\"offsetx\": 1e30", "the layer's x offset is")]
    [InlineData("\"image\": \"\"", "an image layer needs an image")]
    [InlineData("\"repeatx\": true", "an image layer needs an image")]
    public void ImageLayerSettingsThatMakeNoSenseAreRefused(string fields, string expected)
    {
        // Each case replaces the layer's image when it names one itself.
        string image = fields.Contains("\"image\"") || fields.Contains("repeatx") ? "" : "\"image\": \"../sprites/sky.png\", ";
        var e = MapError(MapJson(2, 2, $$"""{ "type": "imagelayer", "name": "Sky", {{image}}{{fields}} },"""));
        Assert.StartsWith("levels/m.tmj: layer \"Sky\": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ObjectsPerMapAreLimited()
    {
        // One object more than allowed, each with its own id, so their number is the only thing
        // wrong.
        var objs = string.Join(",", Enumerable.Range(1, TiledLoader.MaxObjects + 1).Select(i => $$"""{ "id": {{i}}, "x": 0, "y": 0 }"""));
        Assert.Contains("MaxObjects", MapError(MapJson(2, 2, "", objs)).Message);
    }

    /// <summary>
    /// Text can give NaN or Infinity by name or, like 1e300 for a float, by being too large. Both
    /// must be refused, in the parts of a vector as well.
    /// </summary>
    [Theory]
    [InlineData("Infinity", typeof(float))]
    [InlineData("NaN", typeof(double))]
    [InlineData("1e300", typeof(float))]
    [InlineData("NaN,NaN", typeof(Vector2))]
    [InlineData("1,Infinity", typeof(Vector2))]
    public void NonFiniteTextIsRefused(string text, Type type)
    {
        var ctx = new ValueContext { File = "levels/m.tmj", Where = "object 3: Mover.size" };
        var e = Assert.Throws<ContentException>(() => TemplateValues.Convert(type, TemplateValues.FromText(text), ctx));
        Assert.StartsWith("levels/m.tmj: object 3: Mover.size: expected", e.Message);
    }

    /// <summary>
    /// JSON has no number for NaN or Infinity, so the way in is a value too big for its type: 1e300
    /// fits neither a float, a long nor a component of a vector or colour.
    /// </summary>
    [Theory]
    [InlineData("[1e300, 0]", typeof(Vector2))]
    [InlineData("1e300", typeof(float))]
    [InlineData("1e300", typeof(long))]
    [InlineData("[1, 1, 1e300]", typeof(Color))]
    public void NonFiniteNumbersAreRefused(string json, Type type)
    {
        using var doc = JsonDocument.Parse(json);
        var ctx = new ValueContext { File = "templates/T.json", Where = "T: position" };
        Assert.Throws<ContentException>(() => TemplateValues.Convert(type, doc.RootElement, ctx));
    }
}

public class BadAssetFileTests
{
    static readonly byte[] Png4 = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAD0lEQVR4nGP4jwYYSBcAAHg8P8FY7imoAAAAAElFTkSuQmCC");

    /// <summary>
    /// Writes a good image beside the sheet, so that the sheet itself is what gets refused. Texture
    /// paths start from the sheet's own folder: s.png means levels/s.png.
    /// </summary>
    static ContentException SheetError(TempAssets a, string json)
    {
        File.WriteAllBytes(Path.Combine(a.Root, "levels", "s.png"), Png4);
        a.Write("levels/s.json", json);
        return Assert.Throws<ContentException>(() => Assets.LoadSheet("levels/s.json"));
    }

    /// <summary>
    /// Two rows use the largest int to catch sums that wrap: 1 + 2147483647 turns negative, and two
    /// borders of 2147483647 add up to -2, so a plain int addition would let both through. Borders
    /// run left, bottom, right, top, so 3 and 2 ask for 5 of a width of 4.
    /// </summary>
    [Theory]
    [InlineData("""{ "texture": "s.png", "frames": [ { "name": "a", "x": 1, "y": 0, "w": 2147483647, "h": 1 } ] }""", "frame \"a\": frame rectangle")]
    [InlineData("""{ "texture": "s.png", "frames": [ { "name": "a", "x": 0, "y": 0, "w": 1, "h": 1 } ], "clips": [ { "name": "c", "frames": [ 7 ] } ] }""", "clip \"c\": frames[0]: expected a frame name, got 7")]
    [InlineData("""{ "texture": "s.png", "frames": [ { "name": "a", "x": 0, "y": 0, "w": 1, "h": 1, "pivotX": 1e300 } ] }""", "not a finite number")]
    [InlineData("""{ "texture": "s.png", "frames": [ { "name": "a", "x": 0, "y": 0, "w": 4, "h": 4, "border": [1, 1, 1] } ] }""", "frame \"a\": border: must be [left, bottom, right, top]")]
    [InlineData("""{ "texture": "s.png", "frames": [ { "name": "a", "x": 0, "y": 0, "w": 4, "h": 4, "border": [1, -1, 1, 1] } ] }""", "frame \"a\": border: each border is a whole number")]
    [InlineData("""{ "texture": "s.png", "frames": [ { "name": "a", "x": 0, "y": 0, "w": 4, "h": 4, "border": [1, 0.5, 1, 1] } ] }""", "frame \"a\": border: each border is a whole number")]
    [InlineData("""{ "texture": "s.png", "frames": [ { "name": "a", "x": 0, "y": 0, "w": 4, "h": 4, "border": [3, 0, 2, 0] } ] }""", "do not fit the 4x4 frame")]
    [InlineData("""{ "texture": "s.png", "frames": [ { "name": "a", "x": 0, "y": 0, "w": 4, "h": 4, "border": [0, 2147483647, 0, 2147483647] } ] }""", "do not fit the 4x4 frame")]
    [InlineData("""{ "texture": "missing.png", "frames": [] }""", "levels/s.json: texture: levels/missing.png: file not found")]
    [InlineData("{ \"texture\": \"s.png\", \"frames\": [ { \"name\": \"\u00ff\" } ] }", "not valid UTF-8")]
    public void SheetMistakesNameTheSheetAndThePlace(string json, string expected)
    {
        using var a = new TempAssets();
        // The UTF-8 row needs bytes that no C# string can stand for, so U+00FF marks the place.
        // This first load has the mark replaced and must fail too, since SheetError asserts a
        // refusal; its error then gives way to that of the second load.
        var e = SheetError(a, json.Replace("\u00ff", "\uFFFF"));
        if (expected == "not valid UTF-8")
        {
            // Write real invalid UTF-8 bytes.
            var bytes = Encoding.UTF8.GetBytes(json);
            // U+00FF is C3 BF in UTF-8. C3 calls for one more byte between 80 and BF, so putting
            // 28 after it breaks the sequence.
            int i = Array.IndexOf(bytes, (byte)0xC3);
            bytes[i] = 0xC3; bytes[i + 1] = 0x28;
            File.WriteAllBytes(Path.Combine(a.Root, "levels", "s.json"), bytes);
            // The file has been rewritten since the first load, so anything kept from it is
            // dropped before the second.
            Assets.ClearCache();
            e = Assert.Throws<ContentException>(() => Assets.LoadSheet("levels/s.json"));
        }
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("levels/", e.Message);
    }

    [Fact]
    public void ATooLongClipIsRefused()
    {
        using var a = new TempAssets();
        var frames = string.Join(",", Enumerable.Repeat("\"a\"", SpriteSheetLoader.MaxFramesPerClip + 1));
        var e = SheetError(a, $$"""{ "texture": "s.png", "frames": [ { "name": "a", "x": 0, "y": 0, "w": 1, "h": 1 } ], "clips": [ { "name": "c", "frames": [{{frames}}] } ] }""");
        Assert.Contains("MaxFramesPerClip", e.Message);
    }

    [Theory]
    [InlineData("{ \"name\": \"x\", \"position\": tru }", "templates/Bad.json: line 1, byte 31: malformed JSON: \"tru")]
    [InlineData("{ \"name\": \"x\",\n\n \"rotation\": \"Infinity\" }", "templates/Bad.json: x: rotation: expected a number, got \"Infinity\"")]
    [InlineData("{ \"name\": \"x\", \"tag\": \"\\ud800\" }", "not valid Unicode")]
    public void TemplateMistakesAreOneShortLine(string json, string expected)
    {
        using var a = new TempAssets();
        // The blanks and line breaks after the JSON must not end up in the message. Byte positions
        // count from 1: in the first row, byte 31 is the blank after tru.
        a.Write("templates/Bad.json", json + "\n" + new string(' ', 5000) + "\n\n\n");
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.Get("Bad"));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
    }

    [Fact]
    public void InvalidUtf8InATemplateNamesItsLine()
    {
        using var a = new TempAssets();
        File.WriteAllBytes(Path.Combine(a.Root, "templates", "Bad.json"), [.. "{\n \"tag\": \""u8, 0xFF, .. "\" }"u8]);
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.Get("Bad"));
        Assert.Equal("templates/Bad.json: line 2, byte 10: the text is not valid UTF-8 (byte 0xFF)", e.Message);
    }

    [Theory]
    [InlineData("a\0b")]
    [InlineData("x\n")]
    public void ControlCharactersInPathsAreContentErrors(string name)
    {
        using var a = new TempAssets();
        // Asking whether such a name exists just answers false, while loading it throws.
        Assert.False(ObjectTemplate.Exists(name));
        var e = Assert.Throws<ContentException>(() => Assets.LoadTexture("levels/" + name + ".png"));
        Assert.Contains("control character", e.Message);
        Assert.DoesNotContain('\0', e.Message);
    }

    [Fact]
    public void ATemplateNestingItselfTenfoldIsRefused()
    {
        using var a = new TempAssets();
        // Each level holds ten of the one below, so L4 comes to 1 + 10 + 100 + 1000 + 10000 =
        // 11,111 objects from five tiny files. The limit has to count nested objects, as no single
        // file lists more than ten.
        string Kids(string t) => "{ \"children\": [" + string.Join(",", Enumerable.Repeat($"{{ \"template\": \"{t}\" }}", 10)) + "] }";
        a.Write("templates/L0.json", "{ }");
        for (int i = 1; i <= 4; i++) a.Write($"templates/L{i}.json", Kids("L" + (i - 1)));
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.Get("L4"));
        Assert.Contains("MaxObjectsPerTemplate", e.Message);
    }
    [Fact]
    public void AnAssetThatIsNotARegularFileIsRefusedWithoutOpeningIt()
    {
        // The test relies on mkfifo, so on other systems it returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var a = new TempAssets();
        var fifo = Path.Combine(a.Root, "levels", "pipe.json");
        // Nobody ever writes to it: opening it for reading would block for good.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        Directory.CreateDirectory(Path.Combine(a.Root, "levels", "dir.json"));
        Assert.Equal("levels/pipe.json: is not a regular file (a device, a pipe or a socket)",
            Assert.Throws<ContentException>(() => Assets.ReadBytes("levels/pipe.json")).Message);
        Assert.Equal("levels/dir.json: is a folder, not a file",
            Assert.Throws<ContentException>(() => Assets.ReadBytes("levels/dir.json")).Message);
    }
}
