/*
 * Checks what happens to the files a run reads and writes, against a real temporary folder. Path
 * problems are looked for in two stages: HostOptions.Parse judges the arguments alone, and
 * CheckFiles then needs the assets folder to refuse outputs inside it, in the program's folders or
 * hard-linked to a file the run reads. The later tests cover the writing itself, where OutputFile
 * and WavFile.Writer keep a target untouched until the content is complete. Several cases depend
 * on Unix paths, devices and libc calls.
 */
using Tavro.Engine.Content;
using System.Buffers.Binary;
using Tavro.Engine.Audio;
using Tavro.Engine.Host;

namespace Tavro.Engine.Tests.Host;

/// <summary>Outputs never destroy an input or each other, are written whole, and odd paths are refused before the run.</summary>
public sealed class OutputSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case a folder
    /// of its own, and cases cannot see each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tavro-out-" + Guid.NewGuid().ToString("N"));

    public OutputSafetyTests()
    {
        Directory.CreateDirectory(dir);
        // This file is the input that the refused command lines try to overwrite; the tests that
        // list the folder expect it there too.
        File.WriteAllText(Path.Combine(dir, "in.replay"), "0 down D\n30 up D\n");
    }

    /// <summary>
    /// The recursive delete removes symbolic links without following them. That matters here, since
    /// some tests leave links to this very folder and to the program's own folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Attribute arguments must be constants, so the cases write {dir} and the real folder, known
    /// only at run time, is put in here.
    /// </summary>
    private string[] Args(string[] args) => args.Select(a => a.Replace("{dir}", dir)).ToArray();

    /// <summary>
    /// Parses the arguments, expects a UsageException with a message of one line, and returns it so
    /// that the caller can check the wording.
    /// </summary>
    private UsageException Refused(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(Args(args), TestProfile.Value));
        Assert.DoesNotContain('\n', e.Message);
        return e;
    }

    /// <summary>
    /// Paths are compared by the file they lead to, not by spelling: "{dir}/./sub/../in.replay" is
    /// the replay file. The frame count 9223372036854775807 is the largest long, so the length
    /// check must give its message without being misled by overflow. A repeated option is refused
    /// and the later value does not win.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--wav", "" }, "--wav: an empty path names no file")]
    [InlineData(new[] { "--report", "" }, "--report: an empty path names no file")]
    [InlineData(new[] { "--record", "" }, "--record: an empty path names no file")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot: an empty path names no file")]
    [InlineData(new[] { "--replay", "" }, "--replay: an empty path names no file")]
    [InlineData(new[] { "--wav", "-" }, "--wav: \"-\" (standard output) is only for --report")]
    [InlineData(new[] { "--record", "-" }, "--record: \"-\" (standard output) is only for --report")]
    [InlineData(new[] { "--screenshot", "-" }, "--screenshot: \"-\" (standard output) is only for --report")]
    [InlineData(new[] { "--headless", "--screenshot", "{dir}/s.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--screenshot", "{dir}/s.png", "--paced" }, "--screenshot needs a window")]
    [InlineData(new[] { "--headless", "--wav", "{dir}/a.wav" }, "--wav in a headless run needs --frames or --replay")]
    [InlineData(new[] { "--headless", "--frames", "9223372036854775807", "--wav", "{dir}/a.wav" }, "a WAV file can hold (405 minutes)")]
    [InlineData(new[] { "--record", "{dir}/in.replay", "--replay", "{dir}/in.replay" }, "--record: \"{dir}/in.replay\" is the --replay file")]
    [InlineData(new[] { "--replay", "{dir}/in.replay", "--report", "{dir}/./sub/../in.replay" }, "is the --replay file")]
    [InlineData(new[] { "--report", "{dir}/x", "--wav", "{dir}/x", "--frames", "5" }, "--report and --wav both name \"{dir}/x\"")]
    [InlineData(new[] { "--record", "{dir}/x", "--screenshot", "{dir}/x" }, "--record and --screenshot both name")]
    [InlineData(new[] { "--replay", "{dir}" }, "--replay: \"{dir}\" is a folder, not a file")]
    [InlineData(new[] { "--replay", "/dev/zero" }, "--replay: \"/dev/zero\" is not a regular file")]
    [InlineData(new[] { "--ghost", "{dir}/in.replay", "--record", "{dir}/in.replay" }, "--record: \"{dir}/in.replay\" is the --ghost file")]
    [InlineData(new[] { "--ghost", "{dir}" }, "--ghost: \"{dir}\" is a folder, not a file")]
    [InlineData(new[] { "--ghost", "/dev/zero" }, "--ghost: \"/dev/zero\" is not a regular file")]
    [InlineData(new[] { "--headless", "--frames", "5", "--wav", "{dir}/a.wav", "--wav", "{dir}/in.replay" }, "--wav is given twice")]
    // A trailing slash names a folder whether or not it exists; a descriptor that is not open names nothing.
    [InlineData(new[] { "--report", "{dir}/newdir/" }, "--report: \"{dir}/newdir/\" ends in a folder's name, not a file's")]
    [InlineData(new[] { "--record", "{dir}/newsub/." }, "ends in a folder's name")]
    [InlineData(new[] { "--report", "{dir}/sub/" }, "is a folder, not a file")]
    [InlineData(new[] { "--report", "/proc/self/fd/987654" }, "names a descriptor this run does not have open")]
    public void BadOutputsAndInputsAreRefusedBeforeTheRun(string[] args, string message)
    {
        // "sub" exists and "newdir" does not, which separates the two messages for a trailing
        // slash: an existing folder is called a folder, a missing one only a folder's name.
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        Assert.Contains(message.Replace("{dir}", dir), Refused(args).Message);
    }

    /// <summary>
    /// Two names can meet in one file in three ways: through a linked folder, a symbolic link or a
    /// hard link. Each needs more than a comparison of path text.
    /// </summary>
    [Fact]
    public void ALinkedFolderOrAHardLinkIsStillTheSameFile()
    {
        var replay = Path.Combine(dir, "in.replay");
        var linkedDir = Path.Combine(dir, "linked");
        Directory.CreateSymbolicLink(linkedDir, dir);
        // Through a linked folder, to a name that does not exist yet in two spellings.
        Assert.Contains("is the --replay file", Refused("--replay", replay, "--record", Path.Combine(linkedDir, "in.replay")).Message);
        // new.json does not exist, so there is no file to compare; the match has to come from
        // resolving the folder and then adding the name.
        Assert.Contains("both name", Refused("--report", Path.Combine(linkedDir, "new.json"), "--record", Path.Combine(dir, "new.json")).Message);
        // A link to the replay, and a second name for the same file on disk.
        var fileLink = Path.Combine(dir, "alias.replay");
        File.CreateSymbolicLink(fileLink, replay);
        Assert.Contains("is the --replay file", Refused("--replay", replay, "--report", fileLink).Message);
        var hard = Path.Combine(dir, "hard.replay");
        // Neither name of a hard link points to the other, so only the identity of the file on
        // disk shows that they are one. Where the file system makes no hard links, this step is
        // skipped.
        if (Link(replay, hard) == 0)
            Assert.Contains("is the --replay file", Refused("--replay", hard, "--record", replay).Message);
        Assert.Equal("0 down D\n30 up D\n", File.ReadAllText(replay));
    }

    /// <summary>
    /// Makes a second name for an existing file and returns 0 on success; .NET's
    /// File.CreateSymbolicLink makes only symbolic links.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link")]
    private static extern int Link(string from, string to);

    /// <summary>
    /// Opening a fifo for reading waits until someone opens it for writing, and nobody does here: a
    /// check that opened the file would hang the test.
    /// </summary>
    [Fact]
    public void AFifoIsRefusedWithoutOpeningIt()
    {
        var fifo = Path.Combine(dir, "pipe");
        // 0x1a4 is octal 644, read and write for the owner and read for others.
        if (MkFifo(fifo, 0x1a4) != 0) return; // no fifos on this file system
        Assert.Contains("is not a regular file", Refused("--replay", fifo).Message);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MkFifo(string path, int mode);

    [Fact]
    public void OutputsInsideTheAssetsFolderAreRefused()
    {
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "levels"));
        File.WriteAllText(Path.Combine(assets, "levels", "one.tmj"), "{}");
        // The options are built directly, without Parse, so that only CheckFiles can refuse them.
        // The first case would overwrite a level, the second would add a new file; both are
        // refused.
        var existing = new HostOptions(TestProfile.Value) { Report = Path.Combine(assets, "levels", "one.tmj") };
        Assert.Contains("inside the assets folder", Assert.Throws<UsageException>(() => existing.CheckFiles(assets)).Message);
        var fresh = new HostOptions(TestProfile.Value) { Wav = Path.Combine(assets, "new.wav") };
        Assert.Contains("--wav: ", Assert.Throws<UsageException>(() => fresh.CheckFiles(assets)).Message);
        var beside = new HostOptions(TestProfile.Value) { Report = Path.Combine(dir, "assets-report.json") };
        beside.CheckFiles(assets); // a name that merely starts like the folder is elsewhere
        Assert.Equal("{}", File.ReadAllText(Path.Combine(assets, "levels", "one.tmj")));
    }

    [Fact]
    public void OutputsInsideTheProgramsFoldersAreRefused()
    {
        // The program's own files, a new file beside them, the runtime's folder, and a link that leads there.
        var own = Path.Combine(AppContext.BaseDirectory, "Tavro.Engine.dll");
        // The core library's own location gives the folder of the .NET runtime in use.
        var runtime = Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "new.json");
        var link = Path.Combine(dir, "to-bin");
        Directory.CreateSymbolicLink(link, AppContext.BaseDirectory);
        foreach (var path in new[] { own, Path.Combine(AppContext.BaseDirectory, "new.json"), runtime, Path.Combine(link, "x.runtimeconfig.json") })
        {
            var o = new HostOptions(TestProfile.Value) { Report = path };
            // The assets folder passed here is never created, so the refusal cannot come from the
            // check for outputs inside it.
            Assert.Contains("is inside the program's folder", Assert.Throws<UsageException>(() => o.CheckFiles(Path.Combine(dir, "assets"))).Message);
        }
        Assert.True(File.Exists(own));
    }

    [Fact]
    public void AHardLinkToAFileTheRunReadsIsRefused()
    {
        var assets = Path.Combine(dir, "assets");
        // The level lies two folders down, so the search for files the run reads has to go through
        // subfolders.
        Directory.CreateDirectory(Path.Combine(assets, "levels", "deep"));
        var level = Path.Combine(assets, "levels", "deep", "one.tmj");
        File.WriteAllText(level, "{}");
        var alias = Path.Combine(dir, "report.json");
        if (Link(level, alias) != 0) return; // no hard links on this file system
        var o = new HostOptions(TestProfile.Value) { Report = alias };
        Assert.Contains($"is a hard link to \"{level}\", which the run reads", Assert.Throws<UsageException>(() => o.CheckFiles(assets)).Message);
        // Two names for a file the run does not read are fine.
        var mine = Path.Combine(dir, "mine.json");
        File.WriteAllText(mine, "old");
        // Now mine.json also has two names on disk. A link count above one is therefore no reason
        // to refuse; the other name has to be a file in the assets folder.
        Assert.Equal(0, Link(mine, Path.Combine(dir, "mine2.json")));
        new HostOptions(TestProfile.Value) { Report = mine }.CheckFiles(assets);
        Assert.Equal("{}", File.ReadAllText(level));
    }

    /// <summary>
    /// A descriptor can be named through /dev, /proc or a link that ends there. /dev/null is a
    /// device but no descriptor, and a path in a missing folder gives false without an exception.
    /// </summary>
    [Theory]
    [InlineData("/dev/stdout", true)]
    [InlineData("/dev/stderr", true)]
    [InlineData("/dev/fd/1", true)]
    [InlineData("/proc/self/fd/2", true)]
    [InlineData("{dir}/err", true)]
    [InlineData("/dev/null", false)]
    [InlineData("{dir}/plain.json", false)]
    [InlineData("{dir}/missing/x", false)]
    public void EveryNameOfAnOpenDescriptorIsKnownAsOne(string path, bool descriptor)
    {
        File.CreateSymbolicLink(Path.Combine(dir, "err"), "/dev/stderr");
        Assert.Equal(descriptor, FilePaths.NamesDescriptor(path.Replace("{dir}", dir)));
    }

    [Fact]
    public void StandardOutputForTheReportAndDevicesAsOutputsAreAccepted()
    {
        // --wav and --record both name /dev/null and are accepted: the rule that two outputs may
        // not share a path does not hold for this device.
        var o = HostOptions.Parse(new[] { "--headless", "--frames", "5", "--report", "-", "--wav", "/dev/null", "--record", "/dev/null" }, TestProfile.Value);
        Assert.Equal("-", o.Report);
        Assert.Equal("/dev/null", o.Wav);
    }

    /// <summary>
    /// Control characters become escapes, so a quote stays on one line and cannot send terminal
    /// codes. The limit is 40 characters: the text of exactly 40 is kept whole, the one of 41 loses
    /// its X and gets three dots inside the quotes.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("two\nlines\tand\u001b[31m", "\"two\\nlines\\tand\\u001b[31m\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("0123456789012345678901234567890123456789", "\"0123456789012345678901234567890123456789\"")]
    [InlineData("0123456789012345678901234567890123456789X", "\"0123456789012345678901234567890123456789...\"")]
    public void QuotesAreEscapedAndCut(string text, string quoted) => Assert.Equal(quoted, ContentException.Quote(text));

    // The runtime's own words keep their sense but take this game's quotes; the path it appends is said already.
    [Theory]
    [InlineData("No space left on device : '/dev/full'", "No space left on device")]
    [InlineData("Access to the path '/tmp/a b/x.json' is denied.", "Access to the path \"/tmp/a b/x.json\" is denied.")]
    [InlineData("Could not find a part of the path '/gone/x'.", "Could not find a part of the path \"/gone/x\".")]
    [InlineData("bad\nthing", "bad\\nthing")]
    public void SystemReasonsAreOneLineInDoubleQuotes(string message, string reason)
        => Assert.Equal(reason, ContentException.SystemReason(new IOException(message)));

    [Fact]
    public void AnOutputAppearsWholeOnCommitAndNotAtAllWithout()
    {
        var target = Path.Combine(dir, "report.json");
        File.WriteAllText(target, "old");
        using (var f = OutputFile.Create(target))
        {
            f.Stream.Write("new, in part"u8);
            // Flushed on purpose: even bytes that have left the buffer must not show up under the
            // target's name before Commit.
            f.Stream.Flush();
            Assert.Equal("old", File.ReadAllText(target)); // a reader meanwhile sees the old file whole
        } // dropped without commit
        Assert.Equal("old", File.ReadAllText(target));
        using (var f = OutputFile.Create(target))
        {
            f.Stream.Write("new"u8);
            f.Commit();
        }
        Assert.Equal("new", File.ReadAllText(target));
        // The full listing shows that neither the dropped nor the committed output left a
        // temporary file behind.
        Assert.Equal(new[] { "in.replay", "report.json" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ADeviceIsWrittenInPlaceNotReplaced()
    {
        // A device cannot be replaced by a finished file as a normal target is, so the bytes go
        // straight to it.
        OutputFile.WriteAll("/dev/null", "discarded"u8);
        Assert.Equal(FileKind.Other, FilePaths.KindOf("/dev/null"));
        // /dev/full fails each write as a full disk would; the error has to reach the caller and
        // not be lost.
        Assert.Throws<IOException>(() => OutputFile.WriteAll("/dev/full", new byte[70000]));
    }

    [Fact]
    public void TheWavFileAppearsOnlyWithItsFinalHeader()
    {
        var target = Path.Combine(dir, "mix.wav");
        using (var w = new WavFile.Writer(target))
        {
            // One frame of two samples at 16 bits is 4 bytes, the data size read below at offset
            // 40, the last field of the 44-byte header.
            w.Append(new[] { 0.5f, -0.5f }, 1);
            // The writer has no Commit call here: disposing it completes the header and makes the
            // file appear.
            Assert.False(File.Exists(target));
        }
        var bytes = File.ReadAllBytes(target);
        Assert.Equal(4u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(new[] { "in.replay", "mix.wav" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void TheWavStopsAtItsSizeLimitWithAConsistentHeader()
    {
        var stream = new MemoryStream();
        using (var w = new WavFile.Writer(stream) { Limit = 8 })
        {
            // Three frames would need 12 bytes, but a limit of 8 holds two. The writer takes
            // those, reports itself full and ignores the next Append without an exception.
            w.Append(new float[6], 3);
            Assert.True(w.Full);
            Assert.Equal(2, w.FramesWritten);
            w.Append(new float[2], 1);
            Assert.Equal(2, w.FramesWritten);
        }
        // ToArray still works on a MemoryStream that has been closed, so the bytes can be read
        // whether or not the writer disposed it.
        var bytes = stream.ToArray();
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal(8u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(2, WavFile.Read("cap", bytes).SampleCount);
        // The real limit must be a multiple of the 4-byte frame, so a full file ends on a whole
        // frame. The RIFF size field holds the data size plus 36 header bytes and has to fit in 32
        // bits.
        Assert.Equal(0, WavFile.Writer.MaxDataBytes % 4);
        Assert.True(WavFile.Writer.MaxDataBytes + 36 <= uint.MaxValue);
    }
}
