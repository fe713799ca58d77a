/*
 * Copies the frame from the GPU into native memory through raylib, brings it to four bytes a
 * pixel, hands it to the PNG writer and frees it. File and path failures come back as text in the
 * result's Error, where null means the file was written. PicturesPath only composes a name; Save
 * creates the folder.
 */
using Raylib_cs;

namespace Deepwatch.Desktop.Hosting;

internal readonly record struct ScreenshotResult(string Path, string? Error);

/// <summary>Reads the frame being drawn back from the GPU and writes it as a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Must run between drawing and presenting the frame.</summary>
    public static unsafe ScreenshotResult Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                return new ScreenshotResult(path, "the screen could not be read");
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            // A view straight into raylib's memory, valid only until the image is unloaded; 1920
            // by 1080 gives 8,294,400 bytes.
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            // Resolving the full path first gives a bare name such as "shot.png" the current
            // directory as its folder.
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            PngFile.Write(path, image.Width, image.Height, pixels);
            return new ScreenshotResult(path, null);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new ScreenshotResult(path, error.Message);
        }
        finally
        {
            // Runs on the early return too, and frees the converted pixels when ImageFormat has
            // replaced them.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A fresh file name in the user's pictures folder.</summary>
    public static string PicturesPath(Func<string, string?> environment)
    {
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(folder))
        {
            folder = System.IO.Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        }
        // Milliseconds keep two shots within one second apart.
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return System.IO.Path.Combine(folder, $"Deepwatch-{stamp}.png");
    }
}
