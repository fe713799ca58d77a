namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// What the OpenGL driver calls itself, and whether that is a software rasteriser (Mesa's
/// llvmpipe under Xvfb or in a virtual machine, and the like), where every pixel is paid for on
/// the CPU and the host picks cheaper defaults.
/// </summary>
internal readonly record struct GlRenderer(string? Name)
{
    private static readonly string[] SoftwareNames =
    [
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "apple software renderer",
        "gdi generic", "microsoft basic render",
    ];

    public bool IsKnown => !string.IsNullOrWhiteSpace(Name);

    public bool IsSoftware => IsSoftwareName(Name);

    public static bool IsSoftwareName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && SoftwareNames.Any(n => name.Contains(n, StringComparison.OrdinalIgnoreCase));

    public override string ToString() => IsKnown ? Name! : "unknown";
}
