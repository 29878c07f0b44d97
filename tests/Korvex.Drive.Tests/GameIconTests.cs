/*
 * Draws the game's icon into a uniquely named temporary file, reads the bytes back and checks the
 * PNG signature, the size in the header and a minimum length, then deletes the file even when a
 * check fails.
 */
using System.Buffers.Binary;

namespace Korvex.Drive.Tests;

public class GameIconTests
{
    [Fact]
    public void The_icon_is_drawn_without_a_window_as_a_256_pixel_png()
    {
        var path = Path.Combine(Path.GetTempPath(), $"korvex-icon-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(GameIcon.Write(path));
            var bytes = File.ReadAllBytes(path);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            // The first chunk is the header: width and height follow its length and name.
            Assert.Equal((256, 256), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
            Assert.True(bytes.Length > 1000, $"{bytes.Length} bytes: an empty picture?");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
