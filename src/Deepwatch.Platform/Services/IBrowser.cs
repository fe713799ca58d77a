namespace Deepwatch.Platform.Services;

/// <summary>Opens a web address in the user's browser (http and https only).</summary>
public interface IBrowser
{
    /// <summary>False when the address was refused or no browser could be started.</summary>
    bool Open(string address);
}
