/*
 * Checks what the picture reader turns away before doing costly work, and how its queue of files
 * behaves around a find. PictureSize reads the dimensions from the file's header alone,
 * PictureFile.Load returns null with a problem text for what it refuses, and QrReader passes
 * problems on through onProblem. The constructor turns screen reading off, so only files handed
 * over by a test can produce a find.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.Versioning;
using KidMotion.App.Pairing;
using OpenCvSharp;
using KidMotion.App.Shell;

namespace KidMotion.App.Tests.Pairing;

/// <summary>What the QR reader refuses before it reads: huge claimed pictures, files that are no plain file; and what a find or a new scan lets go.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class PictureLimitTests : ScreenTestBase
{
    public PictureLimitTests() => Host.Runtime.Services.Set(new QrReaderOptions { ScanScreen = false });

    [Theory]
    [InlineData(".png")]
    [InlineData(".jpg")]
    [InlineData(".bmp")]
    [InlineData(".webp")]
    [InlineData(".tiff")]
    [InlineData(".gif")]
    public void The_header_gives_the_size_of_each_picture_kind(string extension)
    {
        var path = Path.Combine(Folder, "picture" + extension);
        // The GIF is written by hand. After the signature come width and height, low byte first:
        // 0x40 0x01 is 64 + 256 = 320 and 0xF0 0x00 is 240. The other kinds come from a Mat, which
        // takes rows before columns, hence 240 before 320.
        if (extension == ".gif")
            File.WriteAllBytes(path, [.. "GIF89a"u8, 0x40, 0x01, 0xF0, 0x00, 0, 0, 0, 0]);
        else
        {
            using var picture = new Mat(240, 320, MatType.CV_8UC3, Scalar.All(128));
            Assert.True(Cv2.ImWrite(path, picture));
        }
        Assert.True(PictureSize.TryRead(path, out long width, out long height));
        Assert.Equal((320L, 240L), (width, height));
    }

    [Fact]
    public void A_small_file_claiming_a_huge_picture_is_refused_before_decoding()
    {
        // a PNG header claiming 30,000 × 30,000 pixels, with nothing after it
        var header = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(header, 0);
        // In a PNG the 8-byte signature and the chunk's length and type fill bytes 0 to 15, so
        // width starts at 16 and height at 20, both high byte first. Decoded as 8-bit RGB, this
        // size would need 2.7 billion bytes.
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), 30_000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(20), 30_000);
        header[24] = 8;
        header[25] = 2;
        var path = Path.Combine(Folder, "huge.png");
        File.WriteAllBytes(path, header);

        Assert.Null(PictureFile.Load(path, out var problem));
        Assert.Contains("quá lớn", problem);
    }

    [UnixFact]

    [UnsupportedOSPlatform("windows")]
    public async Task A_pipe_dropped_on_the_window_is_refused_without_waiting_for_it()
    {
        var fifo = Path.Combine(Folder, "not-a-picture");
        using (var make = Process.Start("mkfifo", fifo)) make.WaitForExit();
        // Opening a pipe that nobody writes to can block for good, so the load runs on its own
        // task and the ten-second race below turns a hang into a failed assertion.
        var load = Task.Run(() => PictureFile.Load(fifo, out var problem) is null ? problem : "read");
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Contains("không phải là ảnh", await load);
    }

    [Fact]
    public void After_a_find_the_files_still_waiting_are_dropped_and_a_new_scan_starts_clean()
    {
        Open(ScreenNames.QRScanScene);
        var reader = Driver.Get<QrReader>("Reader");
        var problems = new List<string>();
        reader.onProblem += problems.Add;
        var code = PairingPictures.Code("KIDMOTION-KIOSK:limits", Path.Combine(Folder, "code.png"));
        // The code goes in first with five unreadable notes behind it. Any note still read after
        // the find would add a problem to the list.
        reader.ReadFile(code);
        for (int i = 0; i < 5; i++) reader.ReadFile(PairingPictures.NotAPicture(Path.Combine(Folder, $"note{i}.txt")));
        Assert.True(Host.StepSettledFor(() => reader.decoded, TimeSpan.FromSeconds(20)));
        Assert.True(SpinWait.SpinUntil(() => reader.IsIdle, TimeSpan.FromSeconds(20)));
        // A few extra frames give a late problem the chance to be delivered before the list is
        // declared empty.
        Host.Step(3);
        Assert.Empty(problems);

        // dropped while the found code is on screen: nothing is read, and "scan again" starts with nothing waiting
        reader.ReadFile(PairingPictures.NotAPicture(Path.Combine(Folder, "late.txt")));
        reader.Rearm();
        Assert.True(SpinWait.SpinUntil(() => reader.IsIdle, TimeSpan.FromSeconds(20)));
        Host.Step(3);
        Assert.Empty(problems);
        Assert.False(reader.decoded);
    }
}
