namespace Kestrelgate.Engine.Storage;

/// <summary>Timings of the background writer. The defaults are the game's; tests shorten or disable some.</summary>
internal sealed class ProfileStoreOptions
{
    public static readonly ProfileStoreOptions Default = new();

    /// <summary>How long the writer gathers changes after the first unsaved one before it commits them.</summary>
    public TimeSpan BatchWindow { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>How long one commit may wait for another process's lock on the file before it counts as failed.</summary>
    public int BusyTimeoutSeconds { get; init; } = 2;

    /// <summary>First wait before retrying after a failed commit; doubles up to <see cref="RetryDelayMax"/>.</summary>
    public TimeSpan RetryDelayMin { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan RetryDelayMax { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Commits are not synced to the disk one by one (see <see cref="ProfileDatabase"/>); a checkpoint,
    /// which is synced, runs after a commit when the last one is at least this old. Zero turns off
    /// checkpoints during the session altogether (automatic ones too); closing still checkpoints.
    /// </summary>
    public TimeSpan CheckpointInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// While a store runs from memory because its file could not be written at open, how often it
    /// tries the file again (on a worker thread; the game never waits for it).
    /// </summary>
    public TimeSpan ReopenInterval { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long closing waits for the writer to finish before giving up on it.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(10);
}
