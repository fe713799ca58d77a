using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Storage;

/// <summary>A store that keeps rolling backups of itself and can say that it had to restore one.</summary>
public interface IBackedUpStore
{
    /// <summary>Keeps the saved state as a backup when it changed; the engine calls it at each scene load and at exit.</summary>
    void RotateBackups();

    /// <summary>How the progress was restored at start-up, or none; cleared once read, so the player is told once.</summary>
    ProgressRecovery? TakeRecoveryNotice();
}

public static class BackedUpStoreAccess
{
    /// <summary>The text to show the player because progress was restored this run, once; none otherwise.</summary>
    public static string? TakeProgressRestoredNotice(this Engine engine) =>
        (engine.Store as IBackedUpStore)?.TakeRecoveryNotice()?.Notice;
}
