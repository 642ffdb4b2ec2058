/*
 * Exercises the file helpers on real folders: DataFiles for names, reads, writes, copies and JPEG,
 * and FileWrite for JPEGs written in the background. Each test gets a HeadlessHost whose data
 * folder is the only place that may be written; DataFilesTests also builds a content folder to
 * read from, before the host that is given its path. Refusals and failures come back as null or
 * false, several with a log line that the tests look for in the host's log. Background writes
 * finish only while the host is stepped.
 */
using StbImageSharp;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Engine.Tests.Storage;

public sealed class DataFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test a content folder of
    /// its own.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "zhuankuai-content-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public DataFilesTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Video"));
        File.WriteAllBytes(Path.Combine(_content, "Video", "intro.mp4"), [1, 2, 3]);
        _host = new HeadlessHost(contentRoot: _content);
    }

    /// <summary>
    /// The host goes first, so that its content root is not deleted while it is still running.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_content, true);
    }

    /// <summary>
    /// Both kinds of slash separate folders, on each platform. Names with dot segments are refused
    /// rather than resolved, even a/./b, which would stay inside; so are rooted, blank and
    /// NUL-bearing names. A refusal gives null and a log line.
    /// </summary>
    [Theory]
    [InlineData("share.jpg", "share.jpg")]
    [InlineData("ImageCache/123.jpg", "ImageCache/123.jpg")]
    [InlineData("ImageCache\\123.jpg", "ImageCache/123.jpg")]
    [InlineData("a/./b", null)]
    [InlineData("..", null)]
    [InlineData("../prefs.db", null)]
    [InlineData("ImageCache/../../x", null)]
    [InlineData("..\\..\\x", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("C:\\Windows\\x", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("a\0b", null)]
    public void Names_join_only_inside_their_folder(string name, string? expectedRelative)
    {
        var joined = DataFiles.DataPath(name);
        if (expectedRelative == null)
        {
            Assert.Null(joined);
            Assert.Contains(_host.Log.Lines, l => l.Message.StartsWith("Refusing the file name", StringComparison.Ordinal));
        }
        else Assert.Equal(Path.Combine(Path.GetFullPath(_host.DataFolder), expectedRelative.Replace('/', Path.DirectorySeparatorChar)), joined);
    }

    [Fact]
    public void Written_files_read_back_and_replace_the_old_file_whole()
    {
        // The test does not create ImageCache itself; the first write has to succeed all the same.
        var path = DataFiles.DataPath("ImageCache/clip.bin")!;
        Assert.False(DataFiles.Exists(path));
        Assert.True(DataFiles.WriteBytes(path, [1, 2, 3, 4, 5]));
        // The second content is shorter on purpose: overwriting in place without truncating would
        // read back as 9, 8, 3, 4, 5.
        Assert.True(DataFiles.WriteBytes(path, [9, 8]));
        Assert.Equal([9, 8], DataFiles.ReadBytes(path));
        // Only the target remains, so a write leaves no temporary file beside it.
        Assert.Equal(["clip.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Content_files_copy_into_the_data_folder()
    {
        var from = DataFiles.ContentPath("Video/intro.mp4");
        var to = DataFiles.DataPath("intro.mp4");
        Assert.True(DataFiles.Exists(from));
        Assert.True(DataFiles.Copy(from, to));
        Assert.Equal([1, 2, 3], DataFiles.ReadBytes(to));
        // A copy without a source reports false and must not leave an empty target behind.
        Assert.False(DataFiles.Copy(DataFiles.ContentPath("Video/none.mp4"), DataFiles.DataPath("none.mp4")));
        Assert.False(DataFiles.Exists(DataFiles.DataPath("none.mp4")));
    }

    [Fact]
    public void Nothing_is_written_outside_the_data_folder()
    {
        // The content folder may be read but not written, although the test's process has the
        // rights to do both.
        var outside = Path.Combine(_content, "written.bin");
        Assert.False(DataFiles.WriteBytes(outside, [1]));
        Assert.False(DataFiles.Copy(DataFiles.ContentPath("Video/intro.mp4"), Path.Combine(_content, "Video", "copy.mp4")));
        Assert.False(DataFiles.CreateFolder(Path.Combine(_content, "NewFolder")));
        // This path begins with the data folder's name but climbs out of it, so a plain prefix
        // comparison would let it through.
        Assert.False(DataFiles.WriteBytes(Path.Combine(_host.DataFolder, "..", "escaped.bin"), [1]));
        Assert.False(File.Exists(outside));
        Assert.False(Directory.Exists(Path.Combine(_content, "NewFolder")));
        // One line for each of the four refused calls above: two writes, one copy and one folder.
        Assert.Equal(4, _host.Log.Count("only files inside the data folder"));
    }

    [Fact]
    public void Folders_are_created_with_their_parents()
    {
        var folder = DataFiles.DataPath("ImageCache/deep/er")!;
        Assert.True(DataFiles.CreateFolder(folder));
        Assert.True(DataFiles.FolderExists(folder));
        Assert.True(DataFiles.CreateFolder(folder)); // again: it exists, which is what was asked
        // The data folder itself counts as inside, and creating it again succeeds.
        Assert.True(DataFiles.CreateFolder(DataFiles.DataFolder));
    }

    /// <summary>
    /// A missing file is an ordinary outcome for the caller: null and a log line, no exception.
    /// </summary>
    [Fact]
    public void Reading_a_missing_file_logs_and_gives_null()
    {
        Assert.Null(DataFiles.ReadBytes(DataFiles.DataPath("nothing.bin")));
        Assert.Contains(_host.Log.Lines, l => l.Message.StartsWith("Could not read", StringComparison.Ordinal));
    }

    [Fact]
    public void Jpeg_encoding_keeps_size_and_colours()
    {
        var texture = new Texture2D(16, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
            {
                // Four bytes per pixel in RGBA order, row after row.
                int i = (y * 16 + x) * 4;
                // Top half green, bottom half white: rows run from the top.
                texture.Pixels[i] = (byte)(y < 4 ? 0 : 255);
                texture.Pixels[i + 1] = 255;
                texture.Pixels[i + 2] = (byte)(y < 4 ? 0 : 255);
                texture.Pixels[i + 3] = 255;
            }
        var path = DataFiles.DataPath("share.jpg")!;
        Assert.True(DataFiles.WriteJpeg(path, texture, 95));

        var bytes = File.ReadAllBytes(path);
        // FF D8 is the marker that opens a JPEG file.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((16, 8), (decoded.Width, decoded.Height));
        // Samples pixel (3, 1) in the green half and (12, 6) in the white one, both away from the
        // edge at row 4 where compression blurs the colours. JPEG is lossy, hence ranges below
        // instead of exact values.
        int top = (1 * 16 + 3) * 4, bottom = (6 * 16 + 12) * 4;
        // Red tells the halves apart: near 0 in green, near 255 in white. A picture written upside
        // down would fail here.
        Assert.InRange(decoded.Data[top], 0, 30);
        Assert.InRange(decoded.Data[top + 1], 225, 255);
        Assert.InRange(decoded.Data[bottom], 225, 255);
        Assert.InRange(decoded.Data[bottom + 2], 225, 255);
    }
}

public sealed class FileWriteTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_background_jpeg_write_completes_between_frames_with_the_pixels_of_the_call()
    {
        var texture = new Texture2D(8, 8);
        // Red and opaque; green and blue keep the zero of a new array.
        for (int i = 0; i < 64; i++)
        {
            texture.Pixels[i * 4] = 255;
            texture.Pixels[i * 4 + 3] = 255;
        }
        var path = DataFiles.DataPath("share.jpg")!;
        var write = FileWrite.Jpeg(path, texture);
        Array.Clear(texture.Pixels); // changed right after the call: the file still holds the red picture
        int completions = 0;
        bool inFrame = false;
        // Subscribing after the start loses nothing, because the write is not reported as done
        // until the host is stepped.
        write.Completed += _ =>
        {
            completions++;
            inFrame = Scene.FrameLoop.InFrame;
        };
        Assert.False(write.IsDone);
        // Completion is delivered by the running loop, so waiting without stepping the host would
        // never see it.
        Assert.True(RealTime.StepUntil(_host, () => write.IsDone));
        Assert.True(write.Succeeded);
        Assert.Equal(1, completions);
        // The handler ran while the loop reported a frame in progress, so it may expect the
        // conditions of ordinary frame code.
        Assert.True(inFrame);
        var decoded = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.InRange(decoded.Data[0], 230, 255);
        Assert.InRange(decoded.Data[1], 0, 25);
    }

    /// <summary>
    /// The refusal does not throw at the call: the write finishes like any other, with Succeeded
    /// false.
    /// </summary>
    [Fact]
    public void A_background_write_outside_the_data_folder_fails()
    {
        var write = FileWrite.Jpeg(Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N") + ".jpg"), new Texture2D(2, 2));
        Assert.True(RealTime.StepUntil(_host, () => write.IsDone));
        Assert.False(write.Succeeded);
    }
}
